using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Storage;

/// <summary>
/// Preferences in one JSON object (integers as numbers, strings as strings), loaded at start and
/// written on <see cref="Save"/> atomically: a temporary file in the same folder replaces the old
/// one, so a crash mid-write never leaves half a file. A file that cannot be read as such an object
/// is set aside as ".corrupt" and the store starts empty. Disposing saves unsaved changes.
/// </summary>
public sealed class JsonFilePreferences : IPreferences, IDisposable
{
    private readonly string path;
    private readonly ILogger logger;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    public JsonFilePreferences(string path, ILogger logger)
    {
        this.path = Path.GetFullPath(path);
        this.logger = logger;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Set(key, value);

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Save()
    {
        try
        {
            AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, ToJson()));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next save tries again.
            logger.LogError("Preferences could not be saved to {Path}: {Error}", path, e.Message);
        }
    }

    public void Dispose()
    {
        if (dirty)
            Save();
    }

    private void Set(string key, object value)
    {
        values[key] = value;
        dirty = true;
    }

    private JsonObject ToJson()
    {
        var json = new JsonObject();
        foreach (var (key, value) in values)
            json[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        return json;
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(path))
                return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Preferences could not be read from {Path}: {Error}", path, e.Message);
            return;
        }
        if (!TryParse(text))
        {
            values.Clear();
            SetAside();
        }
    }

    private bool TryParse(string text)
    {
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
        if (json is null)
            return false;
        foreach (var (key, node) in json)
        {
            if (node is not JsonValue value)
                return false;
            if (value.TryGetValue<int>(out var i))
                values[key] = i;
            else if (value.TryGetValue<string>(out var s))
                values[key] = s;
            else
                return false;
        }
        return true;
    }

    private void SetAside()
    {
        var aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            logger.LogWarning("Preferences file {Path} was unreadable; kept as {Aside}, starting empty", path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Preferences file {Path} was unreadable and could not be set aside: {Error}", path, e.Message);
        }
    }
}
