namespace Trazalia.Desktop.Window;

/// <summary>
/// Gives memory back once what the window shows has settled: a second after the scene's content
/// stopped changing (a screen opened, built and drawn), the C heap returns what it freed on the way
/// (<see cref="NativeHeap.Trim"/>) and, at most once every <see cref="ReleaseEverySeconds"/>, the
/// managed heap is collected and compacted and the process lets go of the pages of the libraries it
/// maps (<see cref="MappedFiles.Release"/>); what a later frame uses comes back from the kernel's cache. The frame loop only notes the time; the work
/// runs on the thread pool, never in a frame.
/// </summary>
public sealed class MemoryAtRest : IThreadPoolWorkItem
{
    public const double SettleSeconds = 1;
    public const double ReleaseEverySeconds = 30;

    /// <summary>Files mapped over less than this are left alone: a few pages each, most of them used by every frame.</summary>
    public const long LeastFileBytes = 1L << 20;

    private readonly Action<bool> reclaim;
    private long seenContent = -1;
    private long reclaimedContent = -1;
    private double changedAt;
    private double releasedAt = double.NegativeInfinity;
    private int running;
    private volatile bool releaseNext;

    /// <param name="reclaim">The work, told whether to let go of the mapped files too; by default the real one.</param>
    public MemoryAtRest(Action<bool>? reclaim = null)
    {
        this.reclaim = reclaim ?? Reclaim;
    }

    /// <summary>Called by the frame loop every turn with the scene's content version; queues the work when it is due.</summary>
    public void Frame(long contentVersion, double now)
    {
        if (contentVersion != seenContent)
        {
            seenContent = contentVersion;
            changedAt = now;
            return;
        }
        if (seenContent == reclaimedContent || now - changedAt < SettleSeconds)
            return;
        // Still busy with the last one: try again next turn.
        if (Interlocked.CompareExchange(ref running, 1, 0) != 0)
            return;
        reclaimedContent = seenContent;
        var release = now - releasedAt >= ReleaseEverySeconds;
        if (release)
            releasedAt = now;
        releaseNext = release;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            reclaim(releaseNext);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }

    private static void Reclaim(bool releaseFiles)
    {
        NativeHeap.Trim();
        if (!releaseFiles)
            return;
        // The window allocates next to nothing, so the runtime seldom collects on its own and every
        // allocation since start sits on pages of their own; a full collection at rest (a few
        // milliseconds for this small heap) gives them back.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        MappedFiles.Release(LeastFileBytes);
    }
}
