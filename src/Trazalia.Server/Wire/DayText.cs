using System.Globalization;

namespace Trazalia.Server.Wire;

/// <summary>Day texts as the application writes them: day/month/year, with or without leading zeros.</summary>
internal static class DayText
{
    private static readonly string[] Formats = ["d/M/yyyy"];
    private static readonly CultureInfo Spanish = CultureInfo.GetCultureInfo("es-ES");

    public static bool TryParse(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text.Trim(), Formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The es-ES short form, "05/01/2027".</summary>
    public static string Format(DateOnly day) => day.ToString("dd/MM/yyyy", Spanish);
}
