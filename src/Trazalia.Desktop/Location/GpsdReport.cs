using System.Globalization;
using System.Text.Json;
using Trazalia.Platform;

namespace Trazalia.Desktop.Location;

/// <summary>Reads one line of gpsd's JSON watch stream into a position.</summary>
internal static class GpsdReport
{
    /// <summary>
    /// Classifies <paramref name="line"/>; for a fix, <paramref name="reading"/> holds latitude,
    /// longitude, altitude, horizontal error and the fix time (the time of receipt when gpsd gives
    /// none). Anything malformed is ignored, never thrown.
    /// </summary>
    public static GpsdLine Read(string line, DateTimeOffset receivedAt, out LocationReading reading)
    {
        reading = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String)
                return GpsdLine.Ignored;
            if (cls.ValueEquals("ERROR"))
                return GpsdLine.Error;
            if (!cls.ValueEquals("TPV") || Number(root, "mode") is not >= 2)
                return GpsdLine.Ignored;
            if (Number(root, "lat") is not { } lat || Number(root, "lon") is not { } lon
                || !double.IsFinite(lat) || !double.IsFinite(lon) || Math.Abs(lat) > 90 || Math.Abs(lon) > 180)
                return GpsdLine.Ignored;
            var altitude = Number(root, "alt") ?? Number(root, "altMSL") ?? Number(root, "altHAE") ?? 0;
            reading = new LocationReading((float)lat, (float)lon, (float)altitude, (float)HorizontalError(root), FixTime(root, receivedAt));
            return GpsdLine.Fix;
        }
        catch (JsonException)
        {
            return GpsdLine.Ignored;
        }
    }

    // gpsd gives the 2D error as eph; older versions only give the longitude and latitude errors.
    private static double HorizontalError(JsonElement root)
    {
        if (Number(root, "eph") is { } eph)
            return eph;
        var epx = Number(root, "epx");
        var epy = Number(root, "epy");
        if (epx is null && epy is null)
            return 0;
        var x = epx ?? 0;
        var y = epy ?? 0;
        return Math.Sqrt(x * x + y * y);
    }

    private static double FixTime(JsonElement root, DateTimeOffset receivedAt)
    {
        var when = receivedAt;
        if (root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
            when = parsed;
        return when.ToUnixTimeMilliseconds() / 1000.0;
    }

    private static double? Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
}
