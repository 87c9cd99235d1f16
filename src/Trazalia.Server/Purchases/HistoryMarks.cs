using Trazalia.Server.Storage;

namespace Trazalia.Server.Purchases;

/// <summary>
/// How many purchases a rider has, with the newest one's id: the mark <see cref="HistoryCache"/>
/// checks its answers against, asked on every leecompras. On PostgreSQL the marks of concurrent
/// requests are asked together (<see cref="PostgresKeyedReads{TKey, TValue}"/>); SQLite answers
/// in-process with no round trip to share, so there each is asked alone.
/// </summary>
internal sealed class HistoryMarks : IDisposable
{
    private const string MarkSql = """SELECT count(*), coalesce(max("Id"), 0) FROM "Purchases" WHERE "Nif" = $1""";

    private const string MarksSql = """SELECT "Nif", count(*), max("Id") FROM "Purchases" WHERE "Nif" = ANY($1) GROUP BY "Nif" """;

    private readonly PreparedReads reads;
    private readonly PostgresKeyedReads<string, (long Count, long Last)>? together;

    public HistoryMarks(PreparedReads reads, PostgresHeldReads? postgres = null)
    {
        this.reads = reads;
        if (postgres is not null)
        {
            together = new(postgres, "History marks", MarksSql, nifs => [nifs.ToArray()], rows =>
            {
                var found = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
                while (rows.Read())
                {
                    found[rows.GetString(0)] = (rows.GetInt64(1), rows.GetInt64(2));
                }

                return found;
            }, absent: (0, 0));
        }
    }

    /// <summary>How many purchases the rider has and the highest of their ids (0 and 0 for none).</summary>
    public Task<(long Count, long Last)> ReadAsync(string nif) =>
        together?.ReadAsync(nif) ?? reads.ReadAsync(MarkSql, rows => rows.Read() ? (rows.GetInt64(0), rows.GetInt64(1)) : (0, 0), nif);

    public void Dispose() => together?.Dispose();
}
