using System.Threading.Channels;

namespace Trazalia.Server.Storage;

/// <summary>
/// Runs units of writing work, each all or nothing. SQLite takes one writer at a time, so there
/// the units of concurrent requests queue here and run back to back in one transaction on the
/// batches' own kept-open connection (<see cref="SqliteWriter"/>), each inside a savepoint of its
/// own: a unit that throws (a unique key refusing a duplicate) is rolled back alone and its caller
/// gets the exception, the others are committed together, once, and only then answered.
/// Background units (the outbox's claims and records) give way: a batch takes every request's
/// unit waiting and at most <see cref="BehindPerBatch"/> of them, so a busy outbox cannot make the
/// requests wait on the one writer, yet goes on a little with every batch.
/// PostgreSQL takes concurrent writers, so there each unit is simply a transaction of its request.
/// </summary>
internal sealed class WriteBatcher : IAsyncDisposable
{
    private const int MostPerBatch = 128;
    private const int BehindPerBatch = 8;
    private readonly Channel<WriteUnit> queue = Channel.CreateUnbounded<WriteUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ILogger<WriteBatcher> log;
    private readonly Task loop;
    private SqliteWriter? writer;

    public WriteBatcher(LocalServicesOptions options, ILogger<WriteBatcher> log)
    {
        this.log = log;
        loop = options.PostgresConnectionString is null
            ? Task.Run(() => RunBatchesAsync(ServerStorage.SqliteConnectionString(options, pooled: false)))
            : Task.CompletedTask;
    }

    /// <summary>Runs the unit on the request's database (PostgreSQL) or in the next batch (SQLite); its result once committed.</summary>
    public Task<T> RunAsync<T>(ServerDb db, Func<ServerDb, Task<T>> unit) => RunAsync(db, unit, behind: false);

    /// <summary>As <see cref="RunAsync{T}(ServerDb, Func{ServerDb, Task{T}})"/>, for background work that gives way to the requests' writes on SQLite.</summary>
    public Task<T> RunBehindAsync<T>(ServerDb db, Func<ServerDb, Task<T>> unit) => RunAsync(db, unit, behind: true);

    private async Task<T> RunAsync<T>(ServerDb db, Func<ServerDb, Task<T>> unit, bool behind)
    {
        if (db is SqliteServerDb)
        {
            return (T)(await QueueAsync(async batch => await unit(batch.Db), behind))!;
        }

        await using var transaction = await db.Database.BeginTransactionAsync();
        var result = await unit(db);
        await transaction.CommitAsync();
        return result;
    }

    /// <summary>On SQLite: runs plain commands over the batches' connection as a unit of the next batch; its result once committed.</summary>
    public async Task<T> RunCommandsAsync<T>(Func<SqliteWriter, T> unit) =>
        (T)(await QueueAsync(batch => Task.FromResult<object?>(unit(batch)), behind: false))!;

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        writer?.Dispose();
    }

    private Task<object?> QueueAsync(Func<SqliteWriter, Task<object?>> work, bool behind)
    {
        var queued = new WriteUnit(work, behind);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(queued), this);
        return queued.Result;
    }

    private async Task RunBatchesAsync(string connectionString)
    {
        var batch = new List<WriteUnit>(MostPerBatch + BehindPerBatch);
        var behind = new Queue<WriteUnit>();
        while (behind.Count > 0 || await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MostPerBatch && queue.Reader.TryRead(out var unit))
            {
                if (unit.Behind)
                {
                    behind.Enqueue(unit);
                }
                else
                {
                    batch.Add(unit);
                }
            }

            for (var room = batch.Count == 0 ? MostPerBatch : BehindPerBatch; room > 0 && behind.TryDequeue(out var unit); room--)
            {
                batch.Add(unit);
            }

            try
            {
                writer ??= SqliteWriter.Open(connectionString);
                await RunBatchAsync(writer, batch);
            }
            catch (Exception e)
            {
                // The commit (or the transaction itself) failed: nothing of the batch is stored,
                // and the connection is opened anew for the next one.
                log.LogError(e, "A batch of {Count} writes failed", batch.Count);
                foreach (var unit in batch)
                {
                    unit.Fail(e);
                }

                writer?.Dispose();
                writer = null;
            }
        }
    }

    private static async Task RunBatchAsync(SqliteWriter writer, List<WriteUnit> batch)
    {
        writer.Begin();
        foreach (var unit in batch)
        {
            writer.Savepoint();
            try
            {
                await unit.RunAsync(writer);
                writer.ReleaseSavepoint();
            }
            catch (Exception e)
            {
                writer.RollbackToSavepoint();
                unit.Fail(e);
            }
            finally
            {
                writer.Db.ChangeTracker.Clear();
            }
        }

        writer.Commit();
        foreach (var unit in batch)
        {
            unit.Commit();
        }
    }
}
