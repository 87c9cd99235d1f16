using System.Collections.Concurrent;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>
/// One server per database for the tests that need no special settings; they keep apart by
/// using identity numbers of their own. Tests that change settings start their own server.
/// </summary>
public static class SharedServers
{
    private static readonly ConcurrentDictionary<string, Lazy<Task<TestServer>>> Servers = new();

    static SharedServers() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var server in Servers.Values.Where(s => s.IsValueCreated && s.Value.IsCompletedSuccessfully))
        {
            server.Value.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
    };

    public static Task<TestServer> GetAsync(string database) =>
        Servers.GetOrAdd(database, d => new Lazy<Task<TestServer>>(() => TestServer.StartAsync(d))).Value;
}
