namespace Trazalia.Tests;

/// <summary>
/// A clock the test moves: it advances with every frame the host steps. Its local time is
/// <see cref="Now"/> (the zone is UTC, so no offset applies).
/// </summary>
public sealed class ManualClock(DateTime start) : TimeProvider
{
    public DateTime Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Unspecified), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
