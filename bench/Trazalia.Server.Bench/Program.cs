using System.Globalization;
using Trazalia.Server.Bench;

// Loopback benchmark of the standalone backend process: 64 connections per operation, every
// answer checked, each operation measured right after a bare ASP.NET Core endpoint (a process of
// its own) so that the shares printed come from the same moment of a shared machine.
//   dotnet run -c Release --project bench/Trazalia.Server.Bench [-- --seconds=5]
// SQLite always; PostgreSQL too when TRAZALIA_BENCH_POSTGRES holds a server connection string
// (a database of its own is created and dropped); TRAZALIA_BENCH_ONLY=postgres skips SQLite (and
// =sqlite PostgreSQL), and TRAZALIA_BENCH_OPERATIONS=verificacompra,leecompras measures only the
// operations named so ("outbox" names the open-loop outbox check).
// "backlog --rates=611,1200 [--seconds=30]" drives registracompra at each fixed rate (open loop) on
// a fresh server and follows the outbox: unsent mail every second, the drain, every mail at the sink.
// The whole run ends each database with that check at the purchase rate the outbox must keep up
// with (611/s on SQLite, 1,793/s on PostgreSQL, 30 s, after 10 s at that rate whose mail drains
// first): the outbox's goal is judged there, the backlog under the closed-loop registracompra (far
// above that rate) is shown as information.
// "certificates" measures the processor time of one cover certificate. "bare" runs only the bare
// endpoint. --warmup=S loads each operation for S seconds before it is measured (1 by default; the
// backlog runs too, at their rates).
// Any other --Name=value is handed to the server (--SmtpConnections=8).
if (args is ["bare"])
{
    await BareEndpoint.RunAsync();
    return;
}

if (args is ["certificates", ..])
{
    CertificateCost.Report();
    return;
}

string? Option(string name) => args.LastOrDefault(a => a.StartsWith($"--{name}=", StringComparison.Ordinal))?[(name.Length + 3)..];
var backlog = args.FirstOrDefault() == "backlog";
var seconds = Option("seconds") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : backlog ? 30 : 5;
var warmUp = Option("warmup") is { } w ? int.Parse(w, CultureInfo.InvariantCulture) : 1;
var outboxWarmUp = TimeSpan.FromSeconds(10);
var rates = (Option("rates") ?? "611").Split(',').Select(r => double.Parse(r, CultureInfo.InvariantCulture)).ToArray();
var serverArguments = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && !a.StartsWith("--seconds=", StringComparison.Ordinal) && !a.StartsWith("--rates=", StringComparison.Ordinal) && !a.StartsWith("--warmup=", StringComparison.Ordinal)).ToArray();
var postgres = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_POSTGRES") is { Length: > 0 } pg ? pg : null;
var only = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_ONLY");
Console.WriteLine($"Trazalia.Server benchmark, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {BenchRun.LoadAverage()} at the start" +
    (serverArguments.Length > 0 ? $", server given {string.Join(' ', serverArguments)}" : ""));
foreach (var database in new[] { (string?)null, postgres }.Distinct().Where(d => (d is not null || only != "postgres") && (d is null || only != "sqlite")))
{
    if (backlog)
    {
        foreach (var rate in rates)
        {
            using var fresh = await BenchRun.StartAsync(database, clients: 64, forBacklog: true, serverArguments);
            await fresh.MeasureBacklogAsync(rate, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warmUp));
        }

        continue;
    }

    using (var run = await BenchRun.StartAsync(database, clients: 64, serverArguments: serverArguments))
    {
        await run.MeasureAsync(TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(seconds));
    }

    var chosen = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_OPERATIONS")?.Split(',');
    if (chosen is null || chosen.Contains("outbox"))
    {
        var goalRate = database is null ? 611 : 1793;
        using var fresh = await BenchRun.StartAsync(database, clients: 64, forBacklog: true, serverArguments);
        var keptUp = await fresh.MeasureBacklogAsync(goalRate, TimeSpan.FromSeconds(30), outboxWarmUp);
        Console.WriteLine();
        Console.WriteLine("| goal | met |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| outbox keeps up at {goalRate}/s (bounded backlog, drained, every mail once at the sink) | {(keptUp ? "yes" : "no")} |");
    }
}
