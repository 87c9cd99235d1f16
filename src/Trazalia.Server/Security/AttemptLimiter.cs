using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Security;

/// <summary>
/// Fixed-window counters per key (an identity number), against guessing passwords and flooding
/// a rider's mailbox with recoveries. The counters live in the database, so the limit holds for
/// the whole service however many instances share it. An attempt is counted before it is tried:
/// one statement adds it (or opens a new window) and returns the count, so concurrent attempts
/// can never pass the limit between a check and a count.
/// </summary>
internal sealed class AttemptLimiter(TimeProvider clock)
{
    /// <summary>Counts one attempt; true while the key is within <paramref name="limit"/> attempts in its window.</summary>
    public async Task<bool> TryAttemptAsync(ServerDb db, string key, int limit, TimeSpan window)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var ends = now + (long)window.TotalMilliseconds;
        var counts = await db.Database.SqlQuery<int>($"""
            INSERT INTO "AttemptCounters" ("Key", "Count", "WindowEnds") VALUES ({key}, 1, {ends})
            ON CONFLICT ("Key") DO UPDATE SET
                "Count" = CASE WHEN "AttemptCounters"."WindowEnds" <= {now} THEN 1 ELSE "AttemptCounters"."Count" + 1 END,
                "WindowEnds" = CASE WHEN "AttemptCounters"."WindowEnds" <= {now} THEN {ends} ELSE "AttemptCounters"."WindowEnds" END
            RETURNING "Count" AS "Value"
            """).ToListAsync();
        return counts[0] <= limit;
    }

    /// <summary>Forgets the key's attempts (after a successful login).</summary>
    public static Task ResetAsync(ServerDb db, string key) => db.AttemptCounters.Where(a => a.Key == key).ExecuteDeleteAsync();

    /// <summary>Drops the counters whose window has ended.</summary>
    public Task SweepAsync(ServerDb db, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return db.AttemptCounters.Where(a => a.WindowEnds <= now).ExecuteDeleteAsync(ct);
    }
}
