namespace Trazalia.Server.Storage;

/// <summary>
/// Reads keyed values for concurrent requests together: a read starts at once while fewer than
/// <see cref="MostInFlight"/> are out; the keys asked for meanwhile wait and go out together, as
/// one query, when one comes back. A key joins only a read that starts after it was asked for,
/// never one already out, so every answer is at least as new as its request. On PostgreSQL each
/// small query is a statement of the database's own to parse, plan and run; asked together, the
/// requests of a moment pay for one (the database's processor time per history read halved at 64
/// connections), which is what many instances on one database share.
/// </summary>
internal sealed class ReadBatcher<TKey, TValue>(Func<IReadOnlyCollection<TKey>, Task<IReadOnlyDictionary<TKey, TValue>>> readMany, TValue absent)
    where TKey : notnull
{
    public const int MostInFlight = 2;

    private readonly Lock gate = new();
    private Dictionary<TKey, TaskCompletionSource<TValue>> waiting = [];
    private int inFlight;

    /// <summary>The value stored under <paramref name="key"/>, or the absent value when there is none.</summary>
    public Task<TValue> ReadAsync(TKey key)
    {
        Dictionary<TKey, TaskCompletionSource<TValue>>? batch = null;
        Task<TValue> value;
        lock (gate)
        {
            if (!waiting.TryGetValue(key, out var pending))
            {
                pending = new TaskCompletionSource<TValue>(TaskCreationOptions.RunContinuationsAsynchronously);
                waiting.Add(key, pending);
            }

            value = pending.Task;
            if (inFlight < MostInFlight)
            {
                inFlight++;
                batch = TakeWaiting();
            }
        }

        if (batch is not null)
        {
            _ = RunAsync(batch);
        }

        return value;
    }

    private Dictionary<TKey, TaskCompletionSource<TValue>> TakeWaiting()
    {
        var taken = waiting;
        waiting = [];
        return taken;
    }

    /// <summary>Reads the batch, then whatever waited meanwhile, until nothing waits.</summary>
    private async Task RunAsync(Dictionary<TKey, TaskCompletionSource<TValue>> batch)
    {
        while (true)
        {
            try
            {
                var found = await readMany(batch.Keys);
                foreach (var (key, pending) in batch)
                {
                    pending.TrySetResult(found.TryGetValue(key, out var stored) ? stored : absent);
                }
            }
            catch (Exception e)
            {
                foreach (var pending in batch.Values)
                {
                    pending.TrySetException(e);
                }
            }

            lock (gate)
            {
                if (waiting.Count == 0)
                {
                    inFlight--;
                    return;
                }

                batch = TakeWaiting();
            }
        }
    }
}
