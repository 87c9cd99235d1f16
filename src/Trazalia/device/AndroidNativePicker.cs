using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Date and time dialogs with a callback of the caller's choice, and a calendar-event draft. The
/// desktop has no calendar application to hand an edit intent to, and the address opener only takes
/// web, sms, mail and telephone addresses, so the draft is saved as an iCalendar file in the
/// application's data folder and its path is written to the log for the user to open.
/// </summary>
public static class AndroidNativePicker
{
    public delegate void OnDatePicked(int year, int month, int day);

    public delegate void OnTimePicked(int hourOfDay, int minute);

    public static void ShowDatePicker(OnDatePicked callback)
    {
        if (Scene.Current is not { } activity)
            return;
        var today = activity.Services.Clock.LocalNow();
        new DatePickerDialog(activity.Services.Dialogs, new OnDateSetListenerPoxy(callback), today.Year, today.Month - 1, today.Day).show();
    }

    public static void ShowTimePicker(OnTimePicked callback)
    {
        if (Scene.Current is not { } activity)
            return;
        var now = activity.Services.Clock.LocalNow();
        new TimePickerDialog(activity.Services.Dialogs, new OnTimeSetListenerPoxy(callback), now.Hour, now.Minute, true).show();
    }

    /// <summary>Saves the event draft (times in milliseconds since 1970 UTC) as an .ics file.</summary>
    public static void SaveEvent(long beginTime, long endTime, string location)
    {
        if (Scene.Current is not { } activity)
            return;
        var services = activity.Services;
        string text;
        try
        {
            text = Calendario(beginTime, endTime, location, services.Clock.LocalNow().ToUniversalTime());
        }
        catch (ArgumentOutOfRangeException)
        {
            services.Log.LogInformation("{Line}", "Evento no guardado: fecha fuera de rango.");
            return;
        }
        var path = Path.Combine(services.Files.WritableDataFolder, "evento_" + beginTime.ToString(CultureInfo.InvariantCulture) + ".ics");
        try
        {
            services.Files.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
            services.Log.LogInformation("{Line}", "Evento guardado en " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.Log.LogInformation("{Line}", "Evento no guardado: " + e.Message);
        }
    }

    /// <summary>The iCalendar text of the draft (lines end in CR LF, text values escaped).</summary>
    internal static string Calendario(long beginTime, long endTime, string location, DateTime stampUtc)
    {
        var lines = new[]
        {
            "BEGIN:VCALENDAR",
            "VERSION:2.0",
            "PRODID:-//Trazalia//Trazalia//ES",
            "BEGIN:VEVENT",
            "UID:" + beginTime.ToString(CultureInfo.InvariantCulture) + "-" + endTime.ToString(CultureInfo.InvariantCulture) + "@trazalia",
            "DTSTAMP:" + Utc(stampUtc),
            "DTSTART:" + Utc(DateTimeOffset.FromUnixTimeMilliseconds(beginTime).UtcDateTime),
            "DTEND:" + Utc(DateTimeOffset.FromUnixTimeMilliseconds(endTime).UtcDateTime),
            "RRULE:FREQ=YEARLY",
            "SUMMARY:" + Escapa("Meet Ulvane Virtually"),
            "LOCATION:" + Escapa(location),
            "DESCRIPTION:" + Escapa("Meet Ulvane Virtually for the first time"),
            "END:VEVENT",
            "END:VCALENDAR",
        };
        return string.Join("\r\n", lines) + "\r\n";
    }

    private static string Utc(DateTime utc) => utc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    // Text values may not break the line structure: backslash, separators and line breaks are escaped.
    private static string Escapa(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace(";", "\\;", StringComparison.Ordinal)
            .Replace(",", "\\,", StringComparison.Ordinal)
            .Replace("\r\n", "\\n", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal)
            .Replace("\r", "\\n", StringComparison.Ordinal);
}
