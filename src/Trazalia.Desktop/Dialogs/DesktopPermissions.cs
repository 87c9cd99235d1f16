/*
 * Answers permission checks from an in-memory table and fills that table by asking the user. The
 * constructor loads earlier answers from the JSON file; RequestUserPermission pushes a
 * ConsentDialog and returns at once, and the card's callback records the answer and saves the
 * whole table. Callers therefore learn the result by calling HasUserAuthorizedPermission again
 * later. File errors of the kinds caught here never reach the caller.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>
/// Runtime permissions on the desktop: a consent card asks once, and the answer is remembered in a
/// small JSON file (permission name to true or false) in the user's configuration folder.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    public const string Location = "android.permission.ACCESS_FINE_LOCATION";
    public const string Notifications = "android.permission.POST_NOTIFICATIONS";

    private readonly DialogStack stack;
    private readonly string path;
    private readonly Dictionary<string, bool> answers = new(StringComparer.Ordinal);
    /// <summary>
    /// Permissions whose card is still on the stack; it stops repeated requests from piling up
    /// identical cards.
    /// </summary>
    private readonly HashSet<string> asking = new(StringComparer.Ordinal);

    public DesktopPermissions(DialogStack stack, string? filePath = null)
    {
        this.stack = stack;
        path = filePath ?? DefaultPath;
        Load();
    }

    public static string DefaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
        "Trazalia", "permissions.json");

    /// <summary>
    /// A refused permission and one never asked about both give false.
    /// </summary>
    public bool HasUserAuthorizedPermission(string permission) => answers.TryGetValue(permission, out var allowed) && allowed;

    public void RequestUserPermission(string permission)
    {
        // Add runs only when the permission is not granted, and returns false if its card is
        // already open. A remembered refusal does not stop the request, so it brings up a new
        // card.
        if (HasUserAuthorizedPermission(permission) || !asking.Add(permission))
            return;
        var (title, message) = Texts(permission);
        stack.Push(new ConsentDialog(title, message, allowed =>
        {
            // Clearing the mark lets a later request ask again after a refusal.
            asking.Remove(permission);
            answers[permission] = allowed;
            Save();
        }));
    }

    private static (string Title, string Message) Texts(string permission) => permission switch
    {
        Location => ("Trazalia quiere usar tu ubicación",
            "La usamos para saber desde dónde te das de alta y compras tu cobertura. Puedes cambiarlo más adelante."),
        Notifications => ("Trazalia quiere enviarte notificaciones",
            "Te avisaremos de tus coberturas y de los días de circuito que has contratado."),
        _ => ("Trazalia necesita un permiso", "Permiso solicitado: " + permission),
    };

    private void Load()
    {
        try
        {
            if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
                return;
            // Entries that are not true or false are skipped, which leaves those permissions
            // unanswered while the rest still load.
            foreach (var (name, value) in root)
                if (value is JsonValue v && v.TryGetValue<bool>(out var allowed))
                    answers[name] = allowed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // An unreadable answers file means the user is simply asked again.
            answers.Clear();
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (name, allowed) in answers)
            root[name] = allowed;
        try
        {
            // The full path is taken first so that a bare file name also yields a folder to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The text goes to a neighbouring file that then replaces the real one, so a write
            // that fails halfway leaves the earlier answers in place.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temporary, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not remembered: the answer still holds for this run and the user is asked again next time.
        }
    }
}
