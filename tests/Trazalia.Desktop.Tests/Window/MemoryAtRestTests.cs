using System.Collections.Concurrent;
using System.Diagnostics;
using Trazalia.Desktop.Window;

namespace Trazalia.Desktop.Tests.Window;

public sealed class MemoryAtRestTests : IDisposable
{
    private readonly BlockingCollection<(int Thread, bool Release)> done = new();
    private readonly MemoryAtRest memory;

    public MemoryAtRestTests()
    {
        // A run reports, then takes a moment to end, as a run does when its thread is preempted.
        memory = new MemoryAtRest(release =>
        {
            done.Add((Environment.CurrentManagedThreadId, release));
            Thread.Sleep(50);
        });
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

    /// <summary>
    /// Turns from <paramref name="from"/> to <paramref name="to"/>, then goes on turning until the work
    /// has run, as the frame loop does: the run before may have reported without having ended yet,
    /// and while it is busy the next one is queued on a later turn.
    /// </summary>
    private (int Thread, bool Release) Settles(long content, double from, double to)
    {
        Turns(content, from, to);
        var watch = Stopwatch.StartNew();
        (int Thread, bool Release) run;
        while (!done.TryTake(out run, TimeSpan.FromMilliseconds(10)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the work did not run");
            memory.Frame(content, to);
        }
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
        Assert.False(Settles(2, 10, 11.5).Release);
        Assert.False(Settles(3, 20, 21.5).Release);

        Assert.True(Settles(4, 10 + MemoryAtRest.ReleaseEverySeconds, 11.5 + MemoryAtRest.ReleaseEverySeconds).Release);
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
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) > 0, TimeSpan.FromSeconds(10)), "the first run did not start");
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
