namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>A clock the test moves by hand; it starts at the real time, so day windows still hold.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
