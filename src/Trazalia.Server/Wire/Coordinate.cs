using System.Globalization;

namespace Trazalia.Server.Wire;

/// <summary>
/// Latitude and longitude arrive in the device's default float text, so with a comma or a point.
/// </summary>
internal static class Coordinate
{
    public static bool TryParse(string text, double limit, out double value)
    {
        var normalised = text.Trim().Replace(',', '.');
        if (normalised.Length == 0)
        {
            value = 0;
            return true;
        }

        return double.TryParse(normalised, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value)
            && Math.Abs(value) <= limit;
    }
}
