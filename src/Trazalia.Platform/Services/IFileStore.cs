namespace Trazalia.Platform;

/// <summary>Files of the application.</summary>
public interface IFileStore
{
    /// <summary>A folder of the application's own that it may write.</summary>
    string WritableDataFolder { get; }

    /// <summary>Creates or replaces the file. Throws IOException or UnauthorizedAccessException on failure.</summary>
    void WriteAllBytes(string path, byte[] bytes);

    /// <summary>Loads a picture file; null when it cannot be read or decoded.</summary>
    Picture? LoadImage(string path);
}
