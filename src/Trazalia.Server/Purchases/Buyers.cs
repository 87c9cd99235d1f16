using System.Data.Common;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Purchases;

/// <summary>
/// The buyer of a purchase as registracompra records it: the client's name and address, with the
/// licence of the federation member of that number (null for no member), always read from the
/// database. On PostgreSQL the reads of concurrent purchases are asked together
/// (<see cref="PostgresKeyedReads{TKey, TValue}"/>); SQLite answers in-process, each alone.
/// </summary>
internal sealed class Buyers : IDisposable
{
    // The buyer's columns first, in the order From reads them; the reads of many add the number last.
    private const string Columns = """SELECT c."Nombre", c."Email", m."Licencia" """;

    private const string FromClients = """FROM "Clients" c LEFT JOIN "FederationMembers" m ON m."Dni" = c."Nif" """;

    private const string BuyerSql = Columns + FromClients + """WHERE c."Nif" = $1""";

    private const string BuyersSql = Columns + """, c."Nif" """ + FromClients + """WHERE c."Nif" = ANY($1)""";

    private readonly PreparedReads reads;
    private readonly PostgresKeyedReads<string, Buyer?>? together;

    public Buyers(PreparedReads reads, PostgresHeldReads? postgres = null)
    {
        this.reads = reads;
        if (postgres is not null)
        {
            together = new(postgres, "Buyers", BuyersSql, nifs => [nifs.ToArray()], rows =>
            {
                var found = new Dictionary<string, Buyer?>(StringComparer.Ordinal);
                while (rows.Read())
                {
                    found[rows.GetString(3)] = From(rows);
                }

                return found;
            }, absent: null);
        }
    }

    /// <summary>The client with this identity number, or null when there is none.</summary>
    public Task<Buyer?> ReadAsync(string nif) =>
        together?.ReadAsync(nif) ?? reads.ReadAsync(BuyerSql, rows => rows.Read() ? From(rows) : null, nif);

    public void Dispose() => together?.Dispose();

    private static Buyer From(DbDataReader rows) => new(rows.GetString(0), rows.GetString(1), rows.IsDBNull(2) ? null : rows.GetString(2));
}

/// <summary>A client's name and address, and the licence of the federation member of the client's number (null when the number is no member's).</summary>
internal sealed record Buyer(string Name, string Email, string? Licence);
