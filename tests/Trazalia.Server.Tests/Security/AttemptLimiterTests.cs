/*
 * Tests how failed logins are counted, when the counters expire, and that an unknown number takes
 * about as long to refuse as a known one. Each test starts its own server, since it changes the
 * limit, sets the clock or counts all rows of a table. The first two drive time by a ManualClock
 * given to the server, so a window ends by advancing it and not by waiting. The timing test runs
 * on real time and compares medians of measurements taken by TimeAsync.
 */
using System.Diagnostics;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Security;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Security;

public sealed class AttemptLimiterTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task ConcurrentGuessesTryNoMorePasswordsThanTheLimitUntilTheWindowEnds(string database)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(database, o => o.LoginAttemptsPerWindow = 10, clock);
        var nif = Nifs.New();
        using (var registering = server.Backend())
        {
            await registering.RegisterAsync(nif, "correcta1");
        }

        using var guesser = server.Backend();
        // All 200 guesses are started before any is awaited, each with a different wrong password.
        // A limiter that read the counter and raised it in separate steps would let more than 10
        // through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => guesser.LogInAsync(nif, "mala" + i)));
        Assert.All(replies, r => Assert.True(r.Body is "__FAIL__ USUARIO" or "__FAIL__ INTENTOS", $"{(int)r.Status}: {r.Body}"));
        // USUARIO means the password was tried and INTENTOS that the limit stopped it first, so
        // the two counts add up to 200.
        Assert.Equal(10, replies.Count(r => r.Body == "__FAIL__ USUARIO"));
        Assert.Equal(190, replies.Count(r => r.Body == "__FAIL__ INTENTOS"));
        // Even the right password is refused while the window lasts; otherwise a guesser could
        // still learn it after the limit.
        Assert.Equal("__FAIL__ INTENTOS", (await guesser.LogInAsync(nif, "correcta1")).Body);

        clock.Advance(TimeSpan.FromMinutes(server.Options.AttemptWindowMinutes));
        Assert.Single(Json.Records((await guesser.LogInAsync(nif, "correcta1")).Body));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AFloodOfUnknownNumbersLeavesOneCounterEachAndTheyExpire(string database)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(database, configure: null, clock);
        using var guesser = server.Backend();
        // Distinct guards against a number being drawn twice, which would give one counter a count
        // of 4 and leave fewer rows than guesses suggest.
        var unknown = Enumerable.Range(0, 20).Select(_ => Nifs.New()).Distinct().ToList();
        foreach (var nif in unknown)
        {
            await guesser.LogInAsync(nif, "una");
            await guesser.LogInAsync(nif, "otra");
        }

        await using var db = server.OpenDb();
        var counters = await db.AttemptCounters.AsNoTracking().ToListAsync();
        // Two failed logins per number must share one row with a count of 2, so the table grows
        // with the numbers and not with the attempts.
        Assert.Equal(unknown.Count, counters.Count);
        Assert.All(counters, c => Assert.Equal(2, c.Count));

        clock.Advance(TimeSpan.FromMinutes(server.Options.AttemptWindowMinutes));
        // The sweep is called directly with the same clock, so the test does not depend on when
        // the server would run it.
        await new AttemptLimiter(clock).SweepAsync(db, CancellationToken.None);
        Assert.Empty(await db.AttemptCounters.AsNoTracking().ToListAsync());
    }

    /// <summary>An unknown number is checked against a dummy hash, so it costs what a known one does.</summary>
    [Fact]
    public async Task UnknownNumbersTakeAsLongAsKnownOnes()
    {
        // The known number takes nine wrong passwords in one window. Under a lower limit some
        // would be stopped before the hash is computed, and TimeAsync, which accepts any failure,
        // would time the wrong thing.
        await using var server = await TestServer.StartAsync(Database.Sqlite, o => o.LoginAttemptsPerWindow = 100);
        using var rider = server.Backend();
        var known = Nifs.New();
        await rider.RegisterAsync(known, "correcta1");
        // A login that is not measured, so that first-call costs do not fall on the first sample.
        await rider.LogInAsync(Nifs.New(), "calentar");

        var knownTimes = new List<double>();
        var unknownTimes = new List<double>();
        // The two kinds take turns, so a slow spell of the machine weighs on both lists alike.
        for (var i = 0; i < 9; i++)
        {
            knownTimes.Add(await TimeAsync(() => rider.LogInAsync(known, "mala")));
            unknownTimes.Add(await TimeAsync(() => rider.LogInAsync(Nifs.New(), "mala")));
        }

        // Without the dummy an unknown number answered some forty times faster.
        Assert.InRange(Median(unknownTimes) / Median(knownTimes), 0.4, 2.5);
    }

    private static async Task<double> TimeAsync(Func<Task<Reply>> login)
    {
        var watch = Stopwatch.StartNew();
        Assert.StartsWith("__FAIL__", (await login()).Body);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Middle value, for nine samples the fifth smallest, so one slow login does not move it. An
    /// even count would give the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
