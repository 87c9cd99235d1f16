namespace Trazalia.Platform.Tests.Desktop;

/// <summary>A wall clock the test sets by hand.</summary>
public sealed class ManualClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
}
