namespace Trazalia.Platform;

/// <summary>The device's wall clock as the system reads it.</summary>
public static class TimeProviderExtensions
{
    /// <summary>The local date and time on this clock, of kind <see cref="DateTimeKind.Local"/> as <see cref="DateTime.Now"/> gives it.</summary>
    public static DateTime LocalNow(this TimeProvider clock) => DateTime.SpecifyKind(clock.GetLocalNow().DateTime, DateTimeKind.Local);
}
