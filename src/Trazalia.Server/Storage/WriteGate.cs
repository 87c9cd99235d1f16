namespace Trazalia.Server.Storage;

/// <summary>
/// SQLite takes one writer at a time and makes the others poll until it is free; queueing this
/// process's purchase transactions here instead keeps their latency even. PostgreSQL needs no gate.
/// </summary>
internal sealed class WriteGate
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public async Task<IDisposable?> EnterAsync(ServerDb db)
    {
        if (db is not SqliteServerDb)
        {
            return null;
        }

        await gate.WaitAsync();
        return new Exit(gate);
    }

    private sealed class Exit(SemaphoreSlim gate) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                gate.Release();
            }
        }
    }
}
