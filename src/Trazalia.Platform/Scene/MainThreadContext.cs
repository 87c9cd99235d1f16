using System.Collections.Concurrent;

namespace Trazalia.Platform;

/// <summary>
/// The scene's synchronization context: work posted from any thread (request continuations) runs
/// on the main thread when the frame loop pumps it, once per frame. Closing it (scene reload)
/// drops everything still queued or posted later, which is why an answer arriving after a reload
/// has no effect.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private volatile bool closed;

    public bool IsClosed => closed;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!closed)
            queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main thread never blocks on another thread.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next pump.
    /// What a piece of work throws goes to <paramref name="onFault"/> and the pump goes on.</summary>
    internal void Pump(Action<Exception> onFault)
    {
        var count = queue.Count;
        for (var i = 0; i < count && !closed && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                onFault(e);
                continue;
            }
            ReportFaultedResume(item.State, onFault);
        }
    }

    /// <summary>
    /// An async method resumed by <paramref name="continuation"/> that ended in an exception keeps it
    /// in its own task, which nobody may await (a request task started and let go): report it. The
    /// continuation of an await is the method's resume action, whose target is the method's task.
    /// </summary>
    internal static void ReportFaultedResume(object? continuation, Action<Exception> onFault)
    {
        if (continuation is Action { Target: Task { IsFaulted: true } task })
            onFault(task.Exception!);
    }

    internal void Close()
    {
        closed = true;
        queue.Clear();
    }
}
