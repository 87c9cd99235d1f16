using System.Collections.Concurrent;
using Npgsql;

namespace Trazalia.Server.Storage;

/// <summary>
/// On PostgreSQL the purchases of concurrent requests go out together: in each of a few lanes (a
/// client's purchases always in the same one) the queued purchases are sent as one batch of
/// statements, one round trip and one transaction, so that one commit, one wait for the log to
/// reach the disk, serves them all; that wait was most of a purchase's time when each was a
/// transaction of its own. Each purchase is one statement: it locks its payment (when it has one)
/// if that is still usable, inserts the purchase unless its key is taken (a duplicate stores
/// nothing and fails no other purchase of the batch), uses the payment once the purchase is in,
/// and inserts the mails with the number the database gave in place of <see cref="NumberMark"/>.
/// The batch's purchases go in the order of their keys, as in every batch of every instance, so
/// that two batches never wait for each other's keys in a circle.
/// </summary>
internal sealed class PostgresPurchaseWrites : PurchaseWrites, IAsyncDisposable
{
    public const int Lanes = 4;
    private const int MostPerBatch = 64;

    /// <summary>A control character, which no stored text holds (forms refuse them).</summary>
    private const string NumberMark = "\u0001";

    // $1…$21 the purchase, $22 the time, $23…$26 the mails' addresses, subjects, bodies and
    // whether each carries the certificate; with a payment, $27 the amount (the payment is $18).
    private const string Mails = """
        mails AS (
            INSERT INTO "Outbox" (
        """ + MailColumns + """
        )
            SELECT m.recipient, replace(m.subject, chr(1), s."Id"::text), replace(m.body, chr(1), s."Id"::text),
                   CASE WHEN m.certificate THEN s."Id" END, $22, $22, 0, 0, ''
            FROM stored s CROSS JOIN unnest($23::text[], $24::text[], $25::text[], $26::boolean[]) AS m(recipient, subject, body, certificate))
        """;

    private static readonly string WithoutPayment =
        $"""WITH stored AS (INSERT INTO "Purchases" ({PurchaseColumns}) VALUES ({Values(21)}) ON CONFLICT DO NOTHING RETURNING "Id"), """ +
        Mails + """SELECT (SELECT "Id" FROM stored), true""";

    private static readonly string WithPayment =
        """
        WITH usable AS (
            SELECT 1 FROM "Payments"
            WHERE "Id" = $18 AND "Nif" = $1 AND "Status" = 1 AND "UsedAt" IS NULL AND "Amount" = $27 FOR UPDATE),
        """ +
        $"""stored AS (INSERT INTO "Purchases" ({PurchaseColumns}) SELECT {Values(21)} WHERE EXISTS (SELECT 1 FROM usable) ON CONFLICT DO NOTHING RETURNING "Id"), """ +
        """
        used AS (UPDATE "Payments" SET "UsedAt" = $22 WHERE "Id" = $18 AND EXISTS (SELECT 1 FROM stored)),
        """ +
        Mails + """SELECT (SELECT "Id" FROM stored), EXISTS (SELECT 1 FROM usable)""";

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
        lanes = [.. Enumerable.Range(0, Lanes).Select(_ => new BlockingCollection<Queued>())];
        loops = [.. lanes.Select((lane, n) => new Thread(() => RunLane(lane)) { IsBackground = true, Name = $"Purchase writes {n}" })];
        foreach (var loop in loops)
        {
            loop.Start();
        }
    }

    public override Task<PurchaseStored> StoreAsync(NewPurchase purchase)
    {
        var queued = new Queued(purchase, purchase.MailsFor(NumberMark));
        var lane = lanes[(int)((uint)StringComparer.Ordinal.GetHashCode(purchase.Purchase.Nif) % Lanes)];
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
                try
                {
                    connection ??= source.OpenConnection();
                    Answer(connection, batch);
                }
                catch (PostgresException e) when (batch.Count > 1)
                {
                    // The server refused one statement, and with it the batch's transaction: nothing
                    // of the batch is stored. Each purchase goes again on its own, so that only the
                    // one at fault fails and the others are answered as if it had never been there.
                    Drop(ref connection, e);
                    foreach (var queued in batch)
                    {
                        AnswerAlone(ref connection, queued);
                    }
                }
                catch (Exception e)
                {
                    // The connection failed, perhaps in the middle of the commit: what was stored is
                    // not known, and none of the batch can be told it was. The next batch opens another.
                    Drop(ref connection, e);
                    foreach (var queued in batch)
                    {
                        queued.Done.TrySetException(e);
                    }
                }
            }
        }
        finally
        {
            connection?.Dispose();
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
        foreach (var queued in batch)
        {
            statements.BatchCommands.Add(Statement(queued));
        }

        using (var rows = statements.ExecuteReader())
        {
            for (var i = 0; i < batch.Count; i++)
            {
                if (i > 0)
                {
                    rows.NextResult();
                }

                rows.Read();
                outcomes[i] = !rows.IsDBNull(0) ? new PurchaseStored(rows.GetInt64(0), Duplicate: false)
                    : rows.GetBoolean(1) ? PurchaseStored.AlreadyBought
                    : PurchaseStored.PaymentUnusable;
            }
        }

        return outcomes;
    }

    private static NpgsqlBatchCommand Statement(Queued queued)
    {
        var purchase = queued.Purchase;
        var withPayment = purchase.Purchase.PaymentId is not null;
        var statement = new NpgsqlBatchCommand(withPayment ? WithPayment : WithoutPayment);
        foreach (var value in PurchaseValues(purchase))
        {
            statement.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        }

        var mails = queued.Mails;
        statement.Parameters.Add(new NpgsqlParameter { Value = purchase.Now });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.To).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.Subject).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.Body).ToArray() });
        statement.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.WithCertificate).ToArray() });
        if (withPayment)
        {
            statement.Parameters.Add(new NpgsqlParameter { Value = purchase.Amount });
        }

        return statement;
    }

    private sealed record Queued(NewPurchase Purchase, IReadOnlyList<NewMail> Mails)
    {
        public TaskCompletionSource<PurchaseStored> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
