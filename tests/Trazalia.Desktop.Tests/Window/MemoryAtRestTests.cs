using System.Collections.Concurrent;
using Trazalia.Desktop.Window;

namespace Trazalia.Desktop.Tests.Window;

public sealed class MemoryAtRestTests : IDisposable
{
    private readonly BlockingCollection<(int Thread, bool Release)> done = new();
    private readonly MemoryAtRest memory;

    public MemoryAtRestTests()
    {
        memory = new MemoryAtRest(release => done.Add((Environment.CurrentManagedThreadId, release)));
    }

    public void Dispose() => done.Dispose();

    /// <summary>Frame-loop turns a sixtieth of a second apart from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    private void Turns(long content, double from, double to)
    {
        for (var now = from; now < to; now += 1.0 / 60)
            memory.Frame(content, now);
    }

    private (int Thread, bool Release) Next()
    {
        Assert.True(done.TryTake(out var run, TimeSpan.FromSeconds(10)), "the work did not run");
        return run;
    }

    private void NothingMore() => Assert.False(done.TryTake(out _, TimeSpan.FromMilliseconds(200)), "the work ran again");

    [Fact]
    public void RunsOffTheFrameThreadOnceTheContentHasBeenStillForASecond()
    {
        // The content changes every turn for two seconds (a screen building): nothing runs meanwhile.
        var version = 0L;
        for (var now = 0.0; now < 2; now += 1.0 / 60)
            memory.Frame(version++, now);
        Turns(version, 2, 2.9);
        NothingMore();

        Turns(version, 2.9, 6);
        var run = Next();
        Assert.NotEqual(Environment.CurrentManagedThreadId, run.Thread);
        Assert.True(run.Release);
        // Still the same content: once per settled content, not once per turn.
        NothingMore();
    }

    [Fact]
    public void LetsGoOfTheFilesAtMostOnceInAWhileButTrimsAtEverySettle()
    {
        Turns(1, 0, 1.5);
        Assert.True(Next().Release);

        // Other screens settled 10 and 20 s later: the heap is trimmed, the libraries are left as they are.
        Turns(2, 10, 11.5);
        Assert.False(Next().Release);
        Turns(3, 20, 21.5);
        Assert.False(Next().Release);

        Turns(4, 10 + MemoryAtRest.ReleaseEverySeconds, 11.5 + MemoryAtRest.ReleaseEverySeconds);
        Assert.True(Next().Release);
        NothingMore();
    }

    [Fact]
    public void WaitsForTheLastRunBeforeQueueingAnother()
    {
        using var release = new ManualResetEventSlim();
        var runs = 0;
        var slow = new MemoryAtRest(_ =>
        {
            Interlocked.Increment(ref runs);
            release.Wait(TimeSpan.FromSeconds(10));
        });
        for (var now = 0.0; now < 1.5; now += 1.0 / 60)
            slow.Frame(1, now);
        // A new screen settles while the first run is still going: it is not queued beside it…
        for (var now = 2.0; now < 3.5; now += 1.0 / 60)
            slow.Frame(2, now);
        SpinWait.SpinUntil(() => Volatile.Read(ref runs) > 0, TimeSpan.FromSeconds(10));
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref runs));
        // …but on the first turn after it ended.
        release.Set();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            slow.Frame(2, 4);
            return Volatile.Read(ref runs) == 2;
        }, TimeSpan.FromSeconds(10)));
    }
}
