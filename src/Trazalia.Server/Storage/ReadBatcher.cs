namespace Trazalia.Server.Storage;

/// <summary>
/// Reads keyed values for concurrent requests together, on <see cref="Readers"/> threads of its
/// own: an idle reader takes every key asked for so far and reads them as one query; the keys
/// asked for meanwhile wait for the next reader that comes free. A key joins only a read that
/// starts after it was asked for, never one already out, so every answer is at least as new as
/// its request. On PostgreSQL each small query is a statement of the database's own to parse,
/// plan and run; asked together, the requests of a moment pay for one (the database's processor
/// time per history read halved at 64 connections), which is what many instances on one database
/// share. The readers wait on their connections, not on the thread pool: a read that went through
/// the pool's queue behind the requests' own work took some 700 µs at 64 connections, against
/// 200 µs of the database's.
/// </summary>
internal sealed class ReadBatcher<TKey, TValue> : IDisposable
    where TKey : notnull
{
    public const int Readers = 4;

    private readonly object gate = new();
    private readonly Func<int, IReadOnlyCollection<TKey>, IReadOnlyDictionary<TKey, TValue>> readMany;
    private readonly TValue absent;
    private readonly Thread[] readers;
    private Dictionary<TKey, TaskCompletionSource<TValue>> waiting = [];
    private bool stopped;

    /// <param name="readMany">Reads the keys given on the reader numbered (0 to <see cref="Readers"/> − 1); each reader calls it from its own thread only.</param>
    /// <param name="absent">The value of a key nothing is stored under.</param>
    /// <param name="name">What the readers' threads are called.</param>
    public ReadBatcher(Func<int, IReadOnlyCollection<TKey>, IReadOnlyDictionary<TKey, TValue>> readMany, TValue absent, string name)
    {
        this.readMany = readMany;
        this.absent = absent;
        readers = [.. Enumerable.Range(0, Readers).Select(n => new Thread(() => Read(n)) { IsBackground = true, Name = $"{name} {n}" })];
        foreach (var reader in readers)
        {
            reader.Start();
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, or the absent value when there is none.</summary>
    public Task<TValue> ReadAsync(TKey key)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopped, this);
            if (!waiting.TryGetValue(key, out var pending))
            {
                pending = new TaskCompletionSource<TValue>(TaskCreationOptions.RunContinuationsAsynchronously);
                waiting.Add(key, pending);
                if (waiting.Count == 1)
                {
                    Monitor.Pulse(gate);
                }
            }

            return pending.Task;
        }
    }

    /// <summary>Ends the readers once their reads are done; keys still waiting fail.</summary>
    public void Dispose()
    {
        Dictionary<TKey, TaskCompletionSource<TValue>> left;
        lock (gate)
        {
            stopped = true;
            left = TakeWaiting();
            Monitor.PulseAll(gate);
        }

        foreach (var pending in left.Values)
        {
            pending.TrySetException(new ObjectDisposedException(GetType().Name));
        }

        foreach (var reader in readers)
        {
            reader.Join();
        }
    }

    private Dictionary<TKey, TaskCompletionSource<TValue>> TakeWaiting()
    {
        var taken = waiting;
        waiting = [];
        return taken;
    }

    /// <summary>One reader: takes whatever waits, reads it, answers it, and waits for more.</summary>
    private void Read(int reader)
    {
        while (true)
        {
            Dictionary<TKey, TaskCompletionSource<TValue>> batch;
            lock (gate)
            {
                while (waiting.Count == 0 && !stopped)
                {
                    Monitor.Wait(gate);
                }

                if (stopped)
                {
                    return;
                }

                batch = TakeWaiting();
            }

            try
            {
                var found = readMany(reader, batch.Keys);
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
        }
    }
}
