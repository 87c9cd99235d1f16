using System.Globalization;
using Trazalia.Server.Bench;

// Loopback benchmark of the standalone backend process: 64 connections per operation, every
// answer checked, each operation measured right after a bare ASP.NET Core endpoint (a process of
// its own) so that the shares printed come from the same moment of a shared machine.
//   dotnet run -c Release --project bench/Trazalia.Server.Bench [-- --seconds=5]
// SQLite always; PostgreSQL too when TRAZALIA_BENCH_POSTGRES holds a server connection string
// (a database of its own is created and dropped); TRAZALIA_BENCH_ONLY=postgres skips SQLite, and
// TRAZALIA_BENCH_OPERATIONS=verificacompra,leecompras measures only the operations named so.
// "bare" runs only the bare endpoint.
if (args is ["bare"])
{
    await BareEndpoint.RunAsync();
    return;
}

var seconds = args.Select(a => a.StartsWith("--seconds=", StringComparison.Ordinal) ? int.Parse(a[10..], CultureInfo.InvariantCulture) : 0).Max();
var measured = TimeSpan.FromSeconds(seconds > 0 ? seconds : 5);
var postgres = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_POSTGRES") is { Length: > 0 } pg ? pg : null;
var only = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_ONLY");
Console.WriteLine($"Trazalia.Server benchmark, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {BenchRun.LoadAverage()} at the start");
foreach (var database in new[] { (string?)null, postgres }.Distinct().Where(d => d is not null || only != "postgres"))
{
    using var run = await BenchRun.StartAsync(database, clients: 64);
    await run.MeasureAsync(TimeSpan.FromSeconds(1), measured);
}
