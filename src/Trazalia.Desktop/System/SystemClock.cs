using Trazalia.Platform;

namespace Trazalia.Desktop.SystemServices;

/// <summary>The machine's local time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}
