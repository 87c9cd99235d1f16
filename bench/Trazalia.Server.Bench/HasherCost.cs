using System.Diagnostics;
using Trazalia.Server.Security;

namespace Trazalia.Server.Bench;

/// <summary>The password hasher's cost per hash on one core, and what all cores give right now.</summary>
internal sealed record HasherCost(double MillisecondsPerHash, double ParallelPerSecond, string LoadAverage)
{
    public double CoresOverCost => Environment.ProcessorCount * 1000 / MillisecondsPerHash;

    public static HasherCost Measure(string password)
    {
        var hash = Passwords.Hash(password);
        Passwords.Verify(hash, password);
        const int rounds = 20;
        var one = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++)
        {
            Passwords.Verify(hash, password);
        }

        var perHash = one.Elapsed.TotalMilliseconds / rounds;
        var done = 0;
        var all = Stopwatch.StartNew();
        Parallel.For(0, Environment.ProcessorCount, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, _ =>
        {
            while (all.Elapsed < TimeSpan.FromSeconds(3))
            {
                Passwords.Verify(hash, password);
                Interlocked.Increment(ref done);
            }
        });
        return new HasherCost(perHash, done / all.Elapsed.TotalSeconds, BenchRun.LoadAverage());
    }
}
