using System.Diagnostics;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Bench;

/// <summary>
/// Samples the outbox's unsent mail every second while purchases are recorded, then waits for it
/// to drain: the outbox keeps up when the backlog stays bounded instead of growing with the run.
/// </summary>
internal sealed class BacklogWatch : IDisposable
{
    private readonly LocalServicesOptions options;
    private readonly SmtpSink smtp;
    private readonly CancellationTokenSource stop = new();
    private readonly List<(double Seconds, int Unsent)> samples = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Task sampling;
    private readonly int sentBefore;

    public BacklogWatch(LocalServicesOptions options, SmtpSink smtp)
    {
        this.options = options;
        this.smtp = smtp;
        sentBefore = smtp.Messages;
        sampling = SampleAsync();
    }

    /// <summary>Ends the sampling, at the end of the load, and waits up to <paramref name="limit"/> for the backlog to drain.</summary>
    public async Task<Backlog> StopAndDrainAsync(TimeSpan limit)
    {
        await stop.CancelAsync();
        await sampling;
        var loadSeconds = clock.Elapsed.TotalSeconds;
        var sentInLoad = smtp.Messages - sentBefore;
        var drain = Stopwatch.StartNew();
        var unsent = await UnsentAsync();
        var atEnd = unsent;
        while (unsent > 0 && drain.Elapsed < limit)
        {
            await Task.Delay(250);
            unsent = await UnsentAsync();
        }

        return new Backlog([.. samples], loadSeconds, sentInLoad, atEnd, unsent, drain.Elapsed, smtp.Messages - sentBefore - sentInLoad);
    }

    /// <summary>The line under the closed-loop registracompra row of the operations' table.</summary>
    public async Task ReportAsync()
    {
        var backlog = await StopAndDrainAsync(TimeSpan.FromMinutes(1));
        Console.WriteLine($"|  ↳ outbox backlog during the run ({backlog.Series()}); drained {backlog.DrainText()} after it; " +
            $"{smtp.Messages - sentBefore} mails over {smtp.Connections} SMTP connections so far | | | | | | | | | | | | | |");
    }

    public void Dispose() => stop.Dispose();

    private async Task SampleAsync()
    {
        try
        {
            var next = TimeSpan.Zero;
            while (!stop.IsCancellationRequested)
            {
                samples.Add((clock.Elapsed.TotalSeconds, await UnsentAsync()));
                next += TimeSpan.FromSeconds(1);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, stop.Token);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The run ended.
        }
    }

    private async Task<int> UnsentAsync()
    {
        await using var db = ServerStorage.CreateContext(options);
        return await db.Outbox.CountAsync(m => m.SentAt == null && m.GivenUpAt == null);
    }
}

/// <summary>The unsent count sampled through a run, and how the backlog drained after it.</summary>
internal sealed record Backlog(
    IReadOnlyList<(double Seconds, int Unsent)> Samples, double LoadSeconds, int SentInLoad, int UnsentAtEnd, int UnsentLeft, TimeSpan Drain, int SentInDrain)
{
    /// <summary>Least-squares growth of the unsent count over the last two thirds of the run, in mails per second.</summary>
    public double Growth
    {
        get
        {
            var late = Samples.Where(s => s.Seconds >= LoadSeconds / 3).ToArray();
            if (late.Length < 2)
            {
                return 0;
            }

            var meanT = late.Average(s => s.Seconds);
            var meanU = late.Average(s => (double)s.Unsent);
            var spread = late.Sum(s => (s.Seconds - meanT) * (s.Seconds - meanT));
            return spread == 0 ? 0 : late.Sum(s => (s.Seconds - meanT) * (s.Unsent - meanU)) / spread;
        }
    }

    /// <summary>Bounded: over the last two thirds the backlog grew by less than 1 % of the mails coming in (a plateau), or fell.</summary>
    public bool Bounded(double mailsPerSecondIn) => Growth < 0.01 * mailsPerSecondIn;

    public string Series() => string.Join(", ", Samples.Select(s => $"{s.Seconds:F0} s: {s.Unsent}"));

    public string DrainText() => UnsentLeft == 0
        ? $"{Drain.TotalSeconds:F1} s"
        : $"not within {Drain.TotalSeconds:F0} s ({UnsentLeft} left)";
}
