namespace Trazalia.Desktop.Settings;

/// <summary>Where gpsd answers, when it runs.</summary>
public sealed class GpsdSettings
{
    public string Host { get; set; } = "localhost";

    public int Port { get; set; } = 2947;
}
