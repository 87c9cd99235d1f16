namespace Trazalia.Platform;

/// <summary>One position of the location service. Timestamp in seconds since 1970 (UTC).</summary>
public readonly record struct LocationReading(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, double Timestamp);
