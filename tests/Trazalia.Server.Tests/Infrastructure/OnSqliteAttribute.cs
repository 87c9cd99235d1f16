/*
 * Gives a theory one row holding Database.Sqlite; stacked with OnPostgres, the theory runs per
 * database.
 */
using System.Reflection;
using Xunit.Sdk;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Runs a theory on SQLite.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Database.Sqlite]];
}
