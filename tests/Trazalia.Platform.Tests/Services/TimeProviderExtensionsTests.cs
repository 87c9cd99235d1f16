/*
 * Checks that LocalNow converts a TimeProvider's UTC time to that provider's own zone, using a
 * fixed clock so the machine's time and zone play no part.
 */
namespace Trazalia.Platform.Tests.Services;

public sealed class TimeProviderExtensionsTests
{
    /// <summary>
    /// Madrid is two hours ahead in June and one in December; the second and third rows also cross
    /// midnight, forwards and backwards.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T10:00:00Z", "Europe/Madrid", "2026-06-01T12:00:00")]
    [InlineData("2026-12-24T23:30:00Z", "Europe/Madrid", "2026-12-25T00:30:00")]
    [InlineData("2026-12-24T03:00:00Z", "America/Bogota", "2026-12-23T22:00:00")]
    [InlineData("2026-12-24T03:00:00Z", "UTC", "2026-12-24T03:00:00")]
    public void LocalNowIsTheClocksWallTimeInItsZoneOfKindLocal(string utc, string zone, string wall)
    {
        var now = new FixedClock(DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), TimeZoneInfo.FindSystemTimeZoneById(zone)).LocalNow();

        Assert.Equal(DateTime.Parse(wall, System.Globalization.CultureInfo.InvariantCulture), now);
        // Checked apart because DateTime equality ignores Kind.
        Assert.Equal(DateTimeKind.Local, now.Kind);
    }

    private sealed class FixedClock(DateTimeOffset utc, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;

        public override TimeZoneInfo LocalTimeZone => zone;
    }
}
