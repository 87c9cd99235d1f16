using System.Globalization;
using Trazalia.Server.Mail;

namespace Trazalia.Server.Tests.Mail;

public sealed class BackgroundThreadsTests
{
    /// <summary>
    /// The outbox's work runs at the lower priority, and so does what follows its awaits, while the
    /// caller goes on at its own. (Tests run at a nice value above 10 cannot be raised to 10.)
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

        var lowered = OperatingSystem.IsLinux() ? Math.Max(10, mine) : (int)ThreadPriority.BelowNormal;
        Assert.Equal(lowered, before);
        Assert.Equal(lowered, after);
        Assert.Equal(mine, Priority());
    }

    private static int Priority() => OperatingSystem.IsLinux() ? Nice() : (int)Thread.CurrentThread.Priority;

    /// <summary>This thread's nice value, field 19 of its stat line (the fields after the command's closing parenthesis start at the third).</summary>
    private static int Nice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
    }
}
