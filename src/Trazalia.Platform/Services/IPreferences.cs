namespace Trazalia.Platform;

/// <summary>Persistent key-value store of integers and strings; survives restarts and scene reloads.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Writes the store to storage now.</summary>
    void Save();
}
