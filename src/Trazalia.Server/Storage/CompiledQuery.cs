using System.Collections.Concurrent;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata;

namespace Trazalia.Server.Storage;

/// <summary>
/// A query compiled once per database model instead of translated on every request. EF binds a
/// compiled query to the first model it runs with, and SQLite and PostgreSQL have a model each
/// (both can be open in one process, as in the tests), so each model gets its own compilation.
/// </summary>
internal sealed class CompiledQuery<TQuery>(Func<TQuery> compile) where TQuery : Delegate
{
    private readonly ConcurrentDictionary<IModel, TQuery> byModel = new();

    public TQuery For(DbContext db) => byModel.GetOrAdd(db.Model, _ => compile());
}
