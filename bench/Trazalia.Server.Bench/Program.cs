using Trazalia.Server.Bench;

// Loopback benchmark of the backend: 64 concurrent clients, p99 per operation, and requests per
// second of "leecompras" and "registracompra" beside the bare "/salud" endpoint of the same server.
var run = await BenchRun.StartAsync(clients: 64);
await using (run)
{
    await run.MeasureAllAsync(requestsPerClient: 200);
}
