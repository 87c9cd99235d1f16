using System.Globalization;
using Trazalia.Server.Mail;

namespace Trazalia.Server.Tests.Mail;

public sealed class BackgroundThreadsTests
{
    /// <summary>
    /// The outbox's work runs at the lower priority, and so does what follows its awaits, while the
    /// caller goes on at its own.
    /// </summary>
    [Fact]
    public async Task WorkAndItsContinuationsRunAtTheRaisedNiceValue()
    {
        var mine = Priority();
        using var threads = new BackgroundThreads(2, nice: 10);
        var (before, after) = await threads.RunAsync(async () =>
        {
            var first = Priority();
            await Task.Delay(20);
            return (first, Priority());
        }, CancellationToken.None);

        // Above 10 already, only a privileged process may come back down to 10; others stay where they are.
        int[] lowered = OperatingSystem.IsLinux() ? (mine > 10 ? [10, mine] : [10]) : [(int)ThreadPriority.BelowNormal];
        Assert.Contains(before, lowered);
        Assert.Equal(before, after);
        Assert.Equal(mine, Priority());
    }

    /// <summary>
    /// A sender whose reply came goes on before messages drawn ahead for later claims: work queued
    /// behind runs only when nothing else waits, yet all of it runs, disposal included.
    /// </summary>
    [Fact]
    public async Task WorkQueuedBehindWaitsForTheRestAndStillRunsAfterDisposal()
    {
        var threads = new BackgroundThreads(1, nice: 0);
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var busy = new ManualResetEventSlim();
        var blocker = threads.Start(() => busy.Wait(TimeSpan.FromSeconds(10)), CancellationToken.None);
        var drawn = Enumerable.Range(0, 3).Select(i => threads.StartBehind(() => { order.Enqueue("behind " + i); return i; }, CancellationToken.None)).ToList();
        var steps = Enumerable.Range(0, 2).Select(i => threads.Start(() => { order.Enqueue("step " + i); return i; }, CancellationToken.None)).ToList();
        threads.Dispose();
        busy.Set();

        Assert.True(await blocker);
        await Task.WhenAll(drawn.Concat(steps)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["step 0", "step 1", "behind 0", "behind 1", "behind 2"], order);
    }

    private static int Priority() => OperatingSystem.IsLinux() ? Nice() : (int)Thread.CurrentThread.Priority;

    /// <summary>This thread's nice value, field 19 of its stat line (the fields after the command's closing parenthesis start at the third).</summary>
    private static int Nice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
    }
}
