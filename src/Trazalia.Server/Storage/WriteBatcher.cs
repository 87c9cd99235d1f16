using System.Threading.Channels;

namespace Trazalia.Server.Storage;

/// <summary>
/// Runs units of writing work, each all or nothing. SQLite takes one writer at a time, so there
/// the units of concurrent requests queue here and run back to back in one transaction, each
/// inside a savepoint of its own: a unit that throws (a unique key refusing a duplicate) is rolled
/// back alone and its caller gets the exception, the others are committed together, once, and
/// only then answered. PostgreSQL takes concurrent writers, so there each unit is simply a
/// transaction of its request.
/// </summary>
internal sealed class WriteBatcher : IAsyncDisposable
{
    private const int MostPerBatch = 128;
    private readonly Channel<WriteUnit> queue = Channel.CreateUnbounded<WriteUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IServiceScopeFactory scopes;
    private readonly ILogger<WriteBatcher> log;
    private readonly Task loop;

    public WriteBatcher(IServiceScopeFactory scopes, ILogger<WriteBatcher> log)
    {
        this.scopes = scopes;
        this.log = log;
        loop = Task.Run(RunBatchesAsync);
    }

    /// <summary>Runs the unit on the request's database (PostgreSQL) or in the next batch (SQLite); its result once committed.</summary>
    public async Task<T> RunAsync<T>(ServerDb db, Func<ServerDb, Task<T>> unit)
    {
        if (db is SqliteServerDb)
        {
            var queued = new WriteUnit(async batchDb => await unit(batchDb));
            ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(queued), this);

            return (T)(await queued.Result)!;
        }

        await using var transaction = await db.Database.BeginTransactionAsync();
        var result = await unit(db);
        await transaction.CommitAsync();
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }

    private async Task RunBatchesAsync()
    {
        var batch = new List<WriteUnit>(MostPerBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MostPerBatch && queue.Reader.TryRead(out var unit))
            {
                batch.Add(unit);
            }

            try
            {
                await RunBatchAsync(batch);
            }
            catch (Exception e)
            {
                // The commit (or the transaction itself) failed: nothing of the batch is stored.
                log.LogError(e, "A batch of {Count} writes failed", batch.Count);
                foreach (var unit in batch)
                {
                    unit.Fail(e);
                }
            }
        }
    }

    private async Task RunBatchAsync(List<WriteUnit> batch)
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDb>();
        db.Database.AutoSavepointsEnabled = false;
        await using var transaction = await db.Database.BeginTransactionAsync();
        foreach (var unit in batch)
        {
            await transaction.CreateSavepointAsync("unit");
            try
            {
                await unit.RunAsync(db);
                await transaction.ReleaseSavepointAsync("unit");
            }
            catch (Exception e)
            {
                await transaction.RollbackToSavepointAsync("unit");
                unit.Fail(e);
            }
            finally
            {
                db.ChangeTracker.Clear();
            }
        }

        await transaction.CommitAsync();
        foreach (var unit in batch)
        {
            unit.Commit();
        }
    }
}
