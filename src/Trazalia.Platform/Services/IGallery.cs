namespace Trazalia.Platform;

/// <summary>The user's pictures.</summary>
public interface IGallery
{
    /// <summary>Lets the user choose a picture; the callback gets its path, or null when cancelled.</summary>
    void PickImage(string title, string mimeType, Action<string?> onPicked);

    /// <summary>Adds the picture to the gallery as a JPEG in the album, replacing a file of that name.</summary>
    void SaveImage(Picture picture, string album, string fileName);
}
