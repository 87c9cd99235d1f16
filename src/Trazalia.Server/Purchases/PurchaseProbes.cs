using Trazalia.Server.Storage;

namespace Trazalia.Server.Purchases;

/// <summary>
/// The two one-row questions about a rider's purchases asked on nearly every request: whether a
/// day and circuit is already bought (verificacompra) and how many purchases the rider has, with
/// the newest one's id (the mark <see cref="HistoryCache"/> checks its answers against). On
/// PostgreSQL the questions of concurrent requests are asked together (<see cref="ReadBatcher{TKey, TValue}"/>);
/// SQLite answers in-process with no round trip to share, so there each is asked alone.
/// </summary>
internal sealed class PurchaseProbes
{
    private const string BoughtSql = """SELECT 1 FROM "Purchases" WHERE "Nif" = $1 AND "FechaValidez" = $2 AND "Circuito" = $3 LIMIT 1""";

    private const string BoughtManySql = """
        SELECT k.n, k.d, k.c FROM unnest($1::text[], $2::date[], $3::text[]) AS k(n, d, c)
        WHERE EXISTS (SELECT 1 FROM "Purchases" p WHERE p."Nif" = k.n AND p."FechaValidez" = k.d AND p."Circuito" = k.c)
        """;

    private const string MarkSql = """SELECT count(*), coalesce(max("Id"), 0) FROM "Purchases" WHERE "Nif" = $1""";

    private const string MarkManySql = """SELECT "Nif", count(*), max("Id") FROM "Purchases" WHERE "Nif" = ANY($1) GROUP BY "Nif" """;

    private readonly PreparedReads reads;
    private readonly ReadBatcher<(string Nif, DateOnly Day, string Circuit), bool>? bought;
    private readonly ReadBatcher<string, (long Count, long Last)>? marks;

    public PurchaseProbes(PreparedReads reads, LocalServicesOptions options)
    {
        this.reads = reads;
        if (options.PostgresConnectionString is not null)
        {
            bought = new(BoughtManyAsync, absent: false);
            marks = new(MarksAsync, absent: (0, 0));
        }
    }

    /// <summary>Whether the rider has bought cover for that day and circuit.</summary>
    public Task<bool> BoughtAsync(string nif, DateOnly day, string circuit) =>
        bought?.ReadAsync((nif, day, circuit)) ?? reads.ReadAsync(BoughtSql, rows => rows.Read(), nif, day, circuit);

    /// <summary>How many purchases the rider has and the highest of their ids (0 and 0 for none).</summary>
    public Task<(long Count, long Last)> MarkAsync(string nif) =>
        marks?.ReadAsync(nif) ?? reads.ReadAsync(MarkSql, rows => rows.Read() ? (rows.GetInt64(0), rows.GetInt64(1)) : (0, 0), nif);

    private Task<IReadOnlyDictionary<(string Nif, DateOnly Day, string Circuit), bool>> BoughtManyAsync(IReadOnlyCollection<(string Nif, DateOnly Day, string Circuit)> keys) =>
        reads.ReadAsync<IReadOnlyDictionary<(string, DateOnly, string), bool>>(BoughtManySql, rows =>
        {
            var found = new Dictionary<(string, DateOnly, string), bool>();
            while (rows.Read())
            {
                found[(rows.GetString(0), rows.GetFieldValue<DateOnly>(1), rows.GetString(2))] = true;
            }

            return found;
        }, keys.Select(k => k.Nif).ToArray(), keys.Select(k => k.Day).ToArray(), keys.Select(k => k.Circuit).ToArray());

    private Task<IReadOnlyDictionary<string, (long Count, long Last)>> MarksAsync(IReadOnlyCollection<string> nifs) =>
        reads.ReadAsync<IReadOnlyDictionary<string, (long, long)>>(MarkManySql, rows =>
        {
            var found = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
            while (rows.Read())
            {
                found[rows.GetString(0)] = (rows.GetInt64(1), rows.GetInt64(2));
            }

            return found;
        }, [nifs.ToArray()]);
}
