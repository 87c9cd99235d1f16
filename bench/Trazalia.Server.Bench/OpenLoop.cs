using System.Diagnostics;
using System.Threading.Channels;

namespace Trazalia.Server.Bench;

/// <summary>
/// Drives an operation at a fixed rate whatever the answers take (open loop): request i is due at
/// i ÷ rate seconds and goes out over the next free rider's connection. Its latency counts from
/// when it was due, so a server that falls behind shows it in the figures instead of slowing the
/// load down.
/// </summary>
internal static class OpenLoop
{
    public static async Task<OpenLoopResult> RunAsync(IReadOnlyList<Rider> riders, Operation operation, double rate, TimeSpan duration, ChildProcess server)
    {
        var due = Channel.CreateUnbounded<double>(new UnboundedChannelOptions { SingleWriter = true });
        var latencies = new List<double>[riders.Count];
        var failures = 0;
        string? firstFailure = null;
        var latestStart = 0.0;
        var clock = Stopwatch.StartNew();
        var cpuAtStart = server.ProcessorTime;
        var workers = riders.Select((rider, c) => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            var number = 0;
            await foreach (var at in due.Reader.ReadAllAsync())
            {
                var late = clock.Elapsed.TotalMilliseconds - at;
                if (late > Volatile.Read(ref latestStart))
                {
                    Volatile.Write(ref latestStart, late);
                }

                var answer = await operation.Send(rider, number++);
                mine.Add(clock.Elapsed.TotalMilliseconds - at);
                if (answer.Status != 200 || !operation.Check(answer))
                {
                    Interlocked.Increment(ref failures);
                    Interlocked.CompareExchange(ref firstFailure, $"{answer.Status} {answer.Body[..Math.Min(answer.Body.Length, 120)]}", null);
                }
            }
        })).ToArray();

        var total = (int)(rate * duration.TotalSeconds);
        for (var i = 0; i < total; i++)
        {
            var at = i * 1000.0 / rate;
            var wait = at - clock.Elapsed.TotalMilliseconds;
            if (wait >= 1)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(wait));
            }

            due.Writer.TryWrite(at);
        }

        due.Writer.Complete();
        await Task.WhenAll(workers);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = server.ProcessorTime - cpuAtStart;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new OpenLoopResult(all.Length, failures, firstFailure, seconds, At(0.50), At(0.99), all.Length == 0 ? 0 : all[^1], latestStart, cpu);
    }
}

/// <summary>What an open-loop run gave: latencies from each request's due time, and the latest a request started after it was due.</summary>
internal sealed record OpenLoopResult(int Requests, int Failures, string? FirstFailure, double Seconds, double P50, double P99, double Max, double LatestStartMs, TimeSpan ServerCpu)
{
    public double PerSecond => Requests / Seconds;

    public double CpuMicroseconds => Requests == 0 ? 0 : ServerCpu.TotalMicroseconds / Requests;
}
