namespace Trazalia.Platform;

/// <summary>The device cameras. No camera at all is a normal state (an empty list).</summary>
public interface ICamera
{
    IReadOnlyList<string> DeviceNames { get; }

    ICameraFeed CreateFeed();
}
