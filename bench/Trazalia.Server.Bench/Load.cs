/*
 * Each rider runs as a task of its own that sends its next request only once the previous answer
 * is in, so the load follows the server's speed. The tasks share one clock, which separates
 * warm-up from measurement, and fill separate latency lists that are merged and sorted after the
 * last one ends.
 */
using System.Diagnostics;

namespace Trazalia.Server.Bench;

/// <summary>
/// Drives every rider in a closed loop (send, read, check, send again) for a warm-up and then a
/// measured period; each answer is checked and each latency of the measured period recorded.
/// </summary>
internal static class Load
{
    public static async Task<LoadResult> RunAsync(IReadOnlyList<Rider> riders, Operation operation, ChildProcess server, TimeSpan warmUp, TimeSpan measured)
    {
        var clock = Stopwatch.StartNew();
        var from = warmUp;
        var until = warmUp + measured;
        var latencies = new List<double>[riders.Count];
        var failures = 0;
        string? firstFailure = null;
        var cpuAtStart = TimeSpan.Zero;
        // Reads the server's processor time when warm-up ends; it is awaited below before the
        // subtraction, so the start value is set by then.
        var cpuTimer = Task.Delay(from).ContinueWith(_ => cpuAtStart = server.ProcessorTime, TaskScheduler.Default);
        await Task.WhenAll(riders.Select((rider, c) => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            for (var number = 0; clock.Elapsed < until; number++)
            {
                var started = clock.Elapsed;
                var answer = await operation.Send(rider, number);
                var took = clock.Elapsed - started;
                // The start time decides: warm-up answers are dropped unchecked, while a request
                // begun just before the end still counts.
                if (started < from)
                {
                    continue;
                }

                mine.Add(took.TotalMilliseconds);
                if (answer.Status != 200 || !operation.Check(answer))
                {
                    Interlocked.Increment(ref failures);
                    // Riders fail in parallel; the exchange stores a text only while the field is
                    // null, so the first one stays.
                    Interlocked.CompareExchange(ref firstFailure, $"{answer.Status} {Shorten(answer.Body)}", null);
                }
            }
        })));
        await cpuTimer;
        var cpu = server.ProcessorTime - cpuAtStart;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Takes the element at q × count, rounded down: with 10 latencies, 0.50 gives index 5, the
        // sixth smallest.
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        var seconds = Math.Min(clock.Elapsed.TotalSeconds, until.TotalSeconds) - from.TotalSeconds;
        return new LoadResult(all.Length, failures, firstFailure, seconds, At(0.50), At(0.99), all.Length == 0 ? 0 : all[^1], cpu);
    }

    private static string Shorten(string body) => body.Length > 120 ? body[..120] + "…" : body;
}
