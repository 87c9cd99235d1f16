using System.Diagnostics;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Bench;

/// <summary>
/// Samples the outbox's unsent mail while purchases are recorded, then waits for it to drain:
/// the outbox keeps up when the backlog stays bounded instead of growing with the run.
/// </summary>
internal sealed class BacklogWatch : IDisposable
{
    private readonly LocalServicesOptions options;
    private readonly CancellationTokenSource stop = new();
    private readonly List<(double Seconds, int Unsent)> samples = [];
    private readonly Task sampling;
    private readonly int sentBefore;

    public BacklogWatch(LocalServicesOptions options, SmtpSink smtp)
    {
        this.options = options;
        sentBefore = smtp.Messages;
        sampling = SampleAsync();
    }

    public async Task ReportAsync(SmtpSink smtp)
    {
        await stop.CancelAsync();
        await sampling;
        var drain = Stopwatch.StartNew();
        var unsent = await UnsentAsync();
        while (unsent > 0 && drain.Elapsed < TimeSpan.FromMinutes(1))
        {
            await Task.Delay(250);
            unsent = await UnsentAsync();
        }

        var series = string.Join(", ", samples.Where((_, i) => i % 2 == 0).Select(s => $"{s.Seconds:F0} s: {s.Unsent}"));
        Console.WriteLine($"|  ↳ outbox backlog during the run ({series}); drained {(unsent == 0 ? $"{drain.Elapsed.TotalSeconds:F1} s" : $"not within {drain.Elapsed.TotalSeconds:F0} s ({unsent} left)")} after it; " +
            $"{smtp.Messages - sentBefore} mails over {smtp.Connections} SMTP connections so far | | | | | | | | | | | | | |");
    }

    public void Dispose() => stop.Dispose();

    private async Task SampleAsync()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                samples.Add((clock.Elapsed.TotalSeconds, await UnsentAsync()));
                await Task.Delay(500, stop.Token);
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
        return await db.Outbox.CountAsync(m => m.SentAt == null);
    }
}
