using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Storage;

namespace Trazalia.Desktop.Notifications;

/// <summary>
/// The scheduled notifications in one JSON file, so they outlive the window: written atomically on
/// every change, read once at start. A file that cannot be read is set aside as ".corrupt" and the
/// schedule starts empty; a single entry that makes no sense is left out with a log line.
/// </summary>
public sealed class ReminderStore(string path, ILogger logger)
{
    // Readable as it is: the Spanish texts are written as they are, not as escapes.
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public List<PendingReminder> Load()
    {
        List<PendingReminder?>? entries;
        try
        {
            if (!File.Exists(Path))
                return [];
            entries = JsonSerializer.Deserialize<List<PendingReminder?>>(File.ReadAllText(Path), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Reminders could not be read from {Path}: {Error}", Path, e.Message);
            return [];
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return [];
        }
        var reminders = new List<PendingReminder>();
        foreach (var entry in entries ?? [])
        {
            if (IsWhole(entry))
                reminders.Add(entry!);
            else
                logger.LogWarning("A reminder in {Path} is incomplete and was left out", Path);
        }
        return reminders;
    }

    /// <summary>Replaces the file with <paramref name="reminders"/>; a failure is logged and the old file stays.</summary>
    public void Save(IEnumerable<PendingReminder> reminders)
    {
        try
        {
            AtomicFile.Write(Path, stream => JsonSerializer.Serialize(stream, reminders.ToList(), Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Reminders could not be saved to {Path}: {Error}", Path, e.Message);
        }
    }

    /// <summary>A new identifier: 32 lower-case hex digits.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N");

    // The identifier becomes part of a unit name, so nothing but hex digits gets through.
    private static bool IsWhole(PendingReminder? entry) =>
        entry is { Notification: { Title: not null, Text: not null, SmallIcon: not null, LargeIcon: not null },
                   Channel: { Id: not null, Name: not null, Description: not null } }
        && entry.Id is { Length: 32 } id && id.All(char.IsAsciiHexDigitLower);

    private void SetAside(string error)
    {
        var aside = Path + ".corrupt";
        try
        {
            File.Move(Path, aside, overwrite: true);
            logger.LogWarning("Reminders file {Path} was unreadable ({Error}); kept as {Aside}", Path, error, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Reminders file {Path} was unreadable and could not be set aside: {Error}", Path, e.Message);
        }
    }
}
