namespace Trazalia.Desktop.Tests;

/// <summary>A wall clock the test sets by hand: its local time is <see cref="Now"/> (the zone is UTC, so no offset applies).</summary>
public sealed class ManualClock(DateTime now) : TimeProvider
{
    public DateTime Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Unspecified), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
