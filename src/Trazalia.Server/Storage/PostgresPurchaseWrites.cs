using System.Collections.Concurrent;
using Npgsql;

namespace Trazalia.Server.Storage;

/// <summary>
/// On PostgreSQL the purchases of concurrent requests go out together: in each of a few lanes (a
/// client's purchases always in the same one) the queued purchases are sent as one batch, one
/// round trip and one transaction, so that one commit, one wait for the log to reach the disk,
/// serves them all; that wait was most of a purchase's time when each was a transaction of its own.
/// The batch is one statement over arrays of the purchases' values, which costs the database less
/// than a statement per purchase: it inserts each purchase whose payment (when it has one) is
/// still usable unless its key is taken (a duplicate stores nothing and fails no other purchase of
/// the batch), uses the payments of those stored, and inserts their mails with the number the
/// database gave in place of <see cref="NumberMark"/>. Before it, the batch's payments are locked
/// in the order of their identifiers, and the purchases go in in the order of their keys, as in
/// every batch of every instance, so that two batches never wait for each other in a circle.
/// Purchases of a batch with the same key or the same payment as one before them go in the next
/// statement, once that one is committed, and are answered as they would have been one by one.
/// </summary>
internal sealed class PostgresPurchaseWrites : PurchaseWrites, IAsyncDisposable
{
    /// <summary>The lanes at most; fewer when the connection string's pool is smaller, as each lane holds a connection.</summary>
    public const int Lanes = 6;
    private const int MostPerBatch = 64;

    /// <summary>A control character, which no stored text holds (forms refuse them).</summary>
    private const string NumberMark = "\u0001";

    /// <summary>The database types of the purchase's values, in the order of <see cref="PurchaseWrites.PurchaseValues"/>.</summary>
    private static readonly (string Sql, Type Clr)[] PurchaseTypes =
    [
        ("text", typeof(string)), ("date", typeof(DateOnly)), ("date", typeof(DateOnly)), ("timestamptz", typeof(DateTime)),
        ("text", typeof(string)), ("text", typeof(string)), ("text", typeof(string)), ("text", typeof(string)), ("text", typeof(string)),
        ("text", typeof(string)), ("text", typeof(string)), ("text", typeof(string)), ("text", typeof(string)),
        ("boolean", typeof(bool)), ("boolean", typeof(bool)), ("text", typeof(string)), ("text", typeof(string)), ("text", typeof(string)),
        ("boolean", typeof(bool)), ("double precision", typeof(double)), ("double precision", typeof(double)),
    ];

    /// <summary>Locks the payments named by the batch's purchases, each only if it is its buyer's: $1 the identifiers in order, $2 the buyers.</summary>
    private const string LockPayments = """
        SELECT 1 FROM "Payments" p JOIN unnest($1::text[], $2::text[]) AS w(id, nif) ON p."Id" = w.id AND p."Nif" = w.nif
        ORDER BY p."Id" FOR UPDATE OF p
        """;

    // $1…$21 the purchases' values, an array each; $22 the amounts their payments must be of; $23
    // the times they were recorded; $24…$28 the mails: the purchase each is of (its place in the
    // arrays, from 1), the addresses, subjects, bodies and whether each carries the certificate.
    private static readonly string Together = $"""
        WITH i AS (
            SELECT * FROM unnest({string.Join(", ", PurchaseTypes.Select((t, k) => $"${k + 1}::{t.Sql}[]"))}, $22::text[], $23::timestamptz[])
                WITH ORDINALITY AS i({PurchaseColumns}, amount, at, n)),
        usable AS (
            SELECT i.n FROM i WHERE i."PaymentId" IS NULL OR EXISTS (
                SELECT 1 FROM "Payments" p
                WHERE p."Id" = i."PaymentId" AND p."Nif" = i."Nif" AND p."Status" = 1 AND p."UsedAt" IS NULL AND p."Amount" = i.amount)),
        stored AS (
            INSERT INTO "Purchases" ({PurchaseColumns})
            SELECT {PurchaseColumns} FROM i WHERE i.n IN (SELECT n FROM usable) ORDER BY "Nif", "FechaValidez", "Circuito"
            ON CONFLICT DO NOTHING RETURNING "Id", "Nif", "FechaValidez", "Circuito"),
        kept AS (
            SELECT i.n, i."PaymentId", i.at, s."Id" FROM i JOIN stored s USING ("Nif", "FechaValidez", "Circuito")),
        used AS (
            UPDATE "Payments" p SET "UsedAt" = k.at FROM kept k WHERE p."Id" = k."PaymentId"),
        mails AS (
            INSERT INTO "Outbox" ({MailColumns})
            SELECT m.recipient, replace(m.subject, chr(1), k."Id"::text), replace(m.body, chr(1), k."Id"::text),
                   CASE WHEN m.certificate THEN k."Id" END, k.at, k.at, 0, 0, ''
            FROM unnest($24::bigint[], $25::text[], $26::text[], $27::text[], $28::boolean[]) WITH ORDINALITY
                AS m(n, recipient, subject, body, certificate, place)
            JOIN kept k ON k.n = m.n ORDER BY m.place)
        SELECT k."Id", i.n IN (SELECT n FROM usable) FROM i LEFT JOIN kept k ON k.n = i.n ORDER BY i.n
        """;

    private static readonly Comparison<Queued> ByKey = (a, b) =>
    {
        var x = a.Purchase.Purchase;
        var y = b.Purchase.Purchase;
        var order = string.CompareOrdinal(x.Nif, y.Nif);
        order = order != 0 ? order : x.FechaValidez.CompareTo(y.FechaValidez);
        return order != 0 ? order : string.CompareOrdinal(x.Circuito, y.Circuito);
    };

    private readonly NpgsqlDataSource source;
    private readonly BlockingCollection<Queued>[] lanes;
    private readonly Thread[] loops;

    public PostgresPurchaseWrites(NpgsqlDataSource source)
    {
        this.source = source;
        var count = Math.Clamp(new NpgsqlConnectionStringBuilder(source.ConnectionString).MaxPoolSize, 1, Lanes);
        lanes = [.. Enumerable.Range(0, count).Select(_ => new BlockingCollection<Queued>())];
        loops = [.. lanes.Select((lane, n) => new Thread(() => RunLane(lane)) { IsBackground = true, Name = $"Purchase writes {n}" })];
        foreach (var loop in loops)
        {
            loop.Start();
        }
    }

    public override Task<PurchaseStored> StoreAsync(NewPurchase purchase)
    {
        var queued = new Queued(purchase, purchase.MailsFor(NumberMark));
        var lane = lanes[(int)((uint)StringComparer.Ordinal.GetHashCode(purchase.Purchase.Nif) % (uint)lanes.Length)];
        try
        {
            lane.Add(queued);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PostgresPurchaseWrites));
        }

        return queued.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var lane in lanes)
        {
            lane.CompleteAdding();
        }

        // A lane ends once its last batch is answered; that wait is not the disposer's thread's to block.
        await Task.Run(() => Array.ForEach(loops, loop => loop.Join()));

        foreach (var lane in lanes)
        {
            lane.Dispose();
        }

        await source.DisposeAsync();
    }

    /// <summary>
    /// One lane, on a thread of its own over a connection it holds: it waits on its queue and on
    /// the database directly, not through the thread pool, whose queue is full of the requests'
    /// own work when purchases crowd in.
    /// </summary>
    private void RunLane(BlockingCollection<Queued> lane)
    {
        var batch = new List<Queued>(MostPerBatch);
        NpgsqlConnection? connection = null;
        try
        {
            while (lane.TryTake(out var first, Timeout.Infinite))
            {
                batch.Clear();
                batch.Add(first);
                while (batch.Count < MostPerBatch && lane.TryTake(out var queued))
                {
                    batch.Add(queued);
                }

                batch.Sort(ByKey);
                for (var rest = batch; rest.Count > 0;)
                {
                    var (together, after) = Separate(rest);
                    Run(ref connection, together);
                    rest = after;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// The purchases of a sorted batch that can go in one statement (no two with the same key or
    /// payment), and the others, which go in the next one.
    /// </summary>
    private static (List<Queued> Together, List<Queued> After) Separate(List<Queued> sorted)
    {
        var together = new List<Queued>(sorted.Count);
        var after = new List<Queued>();
        var payments = new HashSet<string>(StringComparer.Ordinal);
        foreach (var queued in sorted)
        {
            var payment = queued.Purchase.Purchase.PaymentId;
            var sameKey = together.Count > 0 && ByKey(together[^1], queued) == 0;
            (sameKey || (payment is not null && !payments.Add(payment)) ? after : together).Add(queued);
        }

        return (together, after);
    }

    private void Run(ref NpgsqlConnection? connection, List<Queued> batch)
    {
        try
        {
            connection ??= source.OpenConnection();
            Answer(connection, batch);
        }
        catch (PostgresException e) when (batch.Count > 1)
        {
            // The server refused the statement, and with it the batch's transaction: nothing of the
            // batch is stored. Each purchase goes again on its own, so that only the one at fault
            // fails and the others are answered as if it had never been there.
            Drop(ref connection, e);
            foreach (var queued in batch)
            {
                AnswerAlone(ref connection, queued);
            }
        }
        catch (Exception e)
        {
            // The connection failed, perhaps in the middle of the commit: what was stored is not
            // known, and none of the batch can be told it was. The next batch opens another.
            Drop(ref connection, e);
            foreach (var queued in batch)
            {
                queued.Done.TrySetException(e);
            }
        }
    }

    private static void Answer(NpgsqlConnection connection, List<Queued> batch)
    {
        var outcomes = RunBatch(connection, batch);
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(outcomes[i]);
        }
    }

    private void AnswerAlone(ref NpgsqlConnection? connection, Queued queued)
    {
        try
        {
            connection ??= source.OpenConnection();
            Answer(connection, [queued]);
        }
        catch (Exception e)
        {
            Drop(ref connection, e);
            queued.Done.TrySetException(e);
        }
    }

    /// <summary>
    /// A connection stays after the server refused a statement (its transaction ended there and the
    /// connection is still open); after any other failure, or one that closed it (the server process
    /// ended), it is not trusted again.
    /// </summary>
    private static void Drop(ref NpgsqlConnection? connection, Exception e)
    {
        if (e is not PostgresException || connection?.State != System.Data.ConnectionState.Open)
        {
            connection?.Dispose();
            connection = null;
        }
    }

    /// <summary>The outcomes once the batch's transaction is committed, in the batch's order.</summary>
    private static PurchaseStored[] RunBatch(NpgsqlConnection connection, List<Queued> batch)
    {
        var outcomes = new PurchaseStored[batch.Count];
        using var statements = new NpgsqlBatch(connection);
        var payments = batch.ConvertAll(q => q.Purchase.Purchase).Where(p => p.PaymentId is not null).OrderBy(p => p.PaymentId, StringComparer.Ordinal).ToList();
        if (payments.Count > 0)
        {
            statements.BatchCommands.Add(new NpgsqlBatchCommand(LockPayments)
            {
                Parameters =
                {
                    new NpgsqlParameter { Value = payments.ConvertAll(p => p.PaymentId!).ToArray() },
                    new NpgsqlParameter { Value = payments.ConvertAll(p => p.Nif).ToArray() },
                },
            });
        }

        statements.BatchCommands.Add(Statement(batch));
        using (var rows = statements.ExecuteReader())
        {
            if (payments.Count > 0)
            {
                rows.NextResult();
            }

            for (var i = 0; i < batch.Count; i++)
            {
                rows.Read();
                outcomes[i] = !rows.IsDBNull(0) ? new PurchaseStored(rows.GetInt64(0), Duplicate: false)
                    : rows.GetBoolean(1) ? PurchaseStored.AlreadyBought
                    : PurchaseStored.PaymentUnusable;
            }
        }

        return outcomes;
    }

    private static NpgsqlBatchCommand Statement(List<Queued> batch)
    {
        var statement = new NpgsqlBatchCommand(Together);
        var values = batch.ConvertAll(q => PurchaseValues(q.Purchase));
        for (var column = 0; column < PurchaseTypes.Length; column++)
        {
            var array = Array.CreateInstance(PurchaseTypes[column].Clr, batch.Count);
            for (var row = 0; row < batch.Count; row++)
            {
                array.SetValue(values[row][column], row);
            }

            statement.Parameters.Add(new NpgsqlParameter { Value = array });
        }

        statement.Parameters.Add(new NpgsqlParameter { Value = batch.ConvertAll(q => q.Purchase.Amount).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = batch.ConvertAll(q => q.Purchase.Now).ToArray() });
        var mails = batch.SelectMany((q, row) => q.Mails.Select(mail => (Of: row + 1L, Mail: mail))).ToList();
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.ConvertAll(m => m.Of).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.ConvertAll(m => m.Mail.To).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.ConvertAll(m => m.Mail.Subject).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.ConvertAll(m => m.Mail.Body).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.ConvertAll(m => m.Mail.WithCertificate).ToArray() });
        return statement;
    }

    private sealed record Queued(NewPurchase Purchase, IReadOnlyList<NewMail> Mails)
    {
        public TaskCompletionSource<PurchaseStored> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
