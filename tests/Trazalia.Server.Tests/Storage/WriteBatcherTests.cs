using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Server.Storage;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Storage;

public sealed class WriteBatcherTests
{
    /// <summary>
    /// On SQLite's one writer, the outbox's units queued before a request's still let the request
    /// go first (a few of them share its batch), and every one of them runs after all.
    /// </summary>
    [Fact]
    public async Task BackgroundWritesGiveWayToTheRequestsAndStillRun()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        await using var db = server.OpenDb();
        await using var batcher = new WriteBatcher(server.Options, NullLogger<WriteBatcher>.Instance);
        var order = new ConcurrentQueue<string>();
        using var running = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var first = batcher.RunCommandsAsync(_ =>
        {
            running.Set();
            return gate.Wait(TimeSpan.FromSeconds(30));
        });
        Assert.True(running.Wait(TimeSpan.FromSeconds(30)));

        var behind = Enumerable.Range(0, 20).Select(i => batcher.RunBehindAsync(db, _ => Task.FromResult(Record(order, "behind " + i)))).ToList();
        var requests = Enumerable.Range(0, 3).Select(i => batcher.RunCommandsAsync(_ => Record(order, "request " + i))).ToList();
        gate.Set();

        Assert.True(await first);
        await Task.WhenAll(behind.Concat(requests)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal([.. Enumerable.Range(0, 3).Select(i => "request " + i), .. Enumerable.Range(0, 20).Select(i => "behind " + i)], order);
    }

    private static string Record(ConcurrentQueue<string> order, string name)
    {
        order.Enqueue(name);
        return name;
    }
}
