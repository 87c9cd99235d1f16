namespace Trazalia.Platform;

/// <summary>The wall clock (local time of the device).</summary>
public interface IClock
{
    DateTime Now { get; }
}
