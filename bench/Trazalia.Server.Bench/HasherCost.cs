using System.Diagnostics;
using Trazalia.Server.Security;

namespace Trazalia.Server.Bench;

/// <summary>The password hasher's cost per hash on one core (processor time), and what all cores give right now.</summary>
internal sealed record HasherCost(double MillisecondsPerHash, double ParallelPerSecond, string LoadAverage)
{
    public double CoresOverCost => Environment.ProcessorCount * 1000 / MillisecondsPerHash;

    public static HasherCost Measure(string password)
    {
        var hash = Passwords.Hash(password);
        Passwords.Verify(hash, password);
        const int rounds = 20;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < rounds; i++)
        {
            Passwords.Verify(hash, password);
        }

        // Processor time rather than wall time: the machine is shared, and a time slice lost to
        // another program is no cost of the hasher's.
        var perHash = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / rounds;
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
