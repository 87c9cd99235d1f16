namespace Trazalia.Desktop.Location;

/// <summary>What one line of gpsd's watch stream means to the location service.</summary>
internal enum GpsdLine
{
    /// <summary>Anything without a position: version, devices, satellites, a report without a fix, a broken line.</summary>
    Ignored,

    /// <summary>A time-position report with a 2D or 3D fix.</summary>
    Fix,

    /// <summary>gpsd refused the watch request.</summary>
    Error,
}
