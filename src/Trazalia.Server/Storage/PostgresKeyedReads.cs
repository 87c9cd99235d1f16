using System.Data.Common;

namespace Trazalia.Server.Storage;

/// <summary>
/// One keyed query of PostgreSQL asked for concurrent requests together (<see cref="ReadBatcher{TKey, TValue}"/>),
/// each of the batcher's readers over a connection of <see cref="PostgresHeldReads"/> it holds.
/// </summary>
internal sealed class PostgresKeyedReads<TKey, TValue> : IDisposable
    where TKey : notnull
{
    private readonly PostgresHeldReads.Connection[] held;
    private readonly ReadBatcher<TKey, TValue> batcher;

    /// <param name="connections">Where the readers' connections come from.</param>
    /// <param name="name">What the readers' threads are called.</param>
    /// <param name="sql">The query for many keys, with its $1, $2… the <paramref name="values"/> of the keys.</param>
    /// <param name="values">The query's values for the keys given.</param>
    /// <param name="read">The stored values found, by key.</param>
    /// <param name="absent">The value of a key nothing is stored under.</param>
    public PostgresKeyedReads(
        PostgresHeldReads connections,
        string name,
        string sql,
        Func<IReadOnlyCollection<TKey>, object[]> values,
        Func<DbDataReader, IReadOnlyDictionary<TKey, TValue>> read,
        TValue absent)
    {
        held = [.. Enumerable.Range(0, ReadBatcher<TKey, TValue>.Readers).Select(_ => connections.Hold())];
        batcher = new((reader, keys) => held[reader].Read(sql, read, values(keys)), absent, name);
    }

    public Task<TValue> ReadAsync(TKey key) => batcher.ReadAsync(key);

    public void Dispose()
    {
        batcher.Dispose();
        foreach (var connection in held)
        {
            connection.Dispose();
        }
    }
}
