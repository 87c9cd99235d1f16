namespace Trazalia.Platform;

/// <summary>The device position. Once started the service keeps running; the last reading is read when needed.</summary>
public interface ILocationService
{
    /// <summary>Whether the user has location switched on for this device.</summary>
    bool IsEnabledByUser { get; }

    LocationStatus Status { get; }

    LocationReading LastData { get; }

    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);
}
