using Trazalia.Server.Storage;

namespace Trazalia.Server.Purchases;

/// <summary>
/// Whether a rider has already bought cover for a day and circuit: verificacompra's check, always
/// read from the database. On PostgreSQL the checks of concurrent requests are asked together
/// (<see cref="PostgresKeyedReads{TKey, TValue}"/>); SQLite answers in-process, each alone.
/// </summary>
internal sealed class BoughtChecks : IDisposable
{
    private const string BoughtSql = """SELECT 1 FROM "Purchases" WHERE "Nif" = $1 AND "FechaValidez" = $2 AND "Circuito" = $3 LIMIT 1""";

    private const string BoughtManySql = """
        SELECT k.n, k.d, k.c FROM unnest($1::text[], $2::date[], $3::text[]) AS k(n, d, c)
        WHERE EXISTS (SELECT 1 FROM "Purchases" p WHERE p."Nif" = k.n AND p."FechaValidez" = k.d AND p."Circuito" = k.c)
        """;

    private readonly PreparedReads reads;
    private readonly PostgresKeyedReads<(string Nif, DateOnly Day, string Circuit), bool>? together;

    public BoughtChecks(PreparedReads reads, PostgresHeldReads? postgres = null)
    {
        this.reads = reads;
        if (postgres is not null)
        {
            together = new(postgres, "Purchase checks", BoughtManySql, keys => [keys.Select(k => k.Nif).ToArray(), keys.Select(k => k.Day).ToArray(), keys.Select(k => k.Circuit).ToArray()], rows =>
            {
                var found = new Dictionary<(string, DateOnly, string), bool>();
                while (rows.Read())
                {
                    found[(rows.GetString(0), rows.GetFieldValue<DateOnly>(1), rows.GetString(2))] = true;
                }

                return found;
            }, absent: false);
        }
    }

    public Task<bool> BoughtAsync(string nif, DateOnly day, string circuit) =>
        together?.ReadAsync((nif, day, circuit)) ?? reads.ReadAsync(BoughtSql, rows => rows.Read(), nif, day, circuit);

    public void Dispose() => together?.Dispose();
}
