using System.Reflection;
using Xunit.Sdk;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Runs a theory on PostgreSQL; reported as skipped when TRAZALIA_TEST_POSTGRES is not set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (Database.PostgresServer is null)
        {
            Skip = "TRAZALIA_TEST_POSTGRES is not set";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Database.Postgres]];
}
