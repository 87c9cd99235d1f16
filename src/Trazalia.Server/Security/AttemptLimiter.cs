using System.Collections.Concurrent;

namespace Trazalia.Server.Security;

/// <summary>
/// Fixed-window counters per key (an identity number), against guessing passwords and flooding
/// a rider's mailbox with recoveries. Counts are kept per instance.
/// </summary>
internal sealed class AttemptLimiter(TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Window> windows = new();

    /// <summary>True while the key has used fewer than <paramref name="limit"/> attempts in its window.</summary>
    public bool IsAllowed(string key, int limit)
    {
        var now = clock.GetUtcNow();
        return !windows.TryGetValue(key, out var window) || window.Ends <= now || window.Count < limit;
    }

    /// <summary>Counts one attempt against the key.</summary>
    public void Count(string key, TimeSpan length)
    {
        var now = clock.GetUtcNow();
        windows.AddOrUpdate(
            key,
            _ => new Window(now + length, 1),
            (_, w) => w.Ends <= now ? new Window(now + length, 1) : w with { Count = w.Count + 1 });
        if (windows.Count > 100_000)
        {
            foreach (var stale in windows.Where(p => p.Value.Ends <= now).Select(p => p.Key).ToList())
            {
                windows.TryRemove(stale, out _);
            }
        }
    }

    /// <summary>Forgets the key's failures (after a successful login).</summary>
    public void Reset(string key) => windows.TryRemove(key, out _);

    private sealed record Window(DateTimeOffset Ends, int Count);
}
