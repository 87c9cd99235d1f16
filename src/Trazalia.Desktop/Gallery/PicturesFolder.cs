namespace Trazalia.Desktop.Gallery;

/// <summary>The user's Pictures folder: XDG_PICTURES_DIR when set, else ~/Pictures.</summary>
public static class PicturesFolder
{
    public static string Resolve()
    {
        if (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } xdg)
            return xdg;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0
            ? pictures
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>The pictures a user can pick: JPEG and PNG files directly in the folder, newest first.</summary>
    public static List<string> ListImages(string folder, int limit)
    {
        var found = new List<(string Path, DateTime Written)>();
        if (!Directory.Exists(folder))
            return [];
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var extension = Path.GetExtension(file).ToLowerInvariant();
                if (extension is ".jpg" or ".jpeg" or ".png")
                    found.Add((file, File.GetLastWriteTimeUtc(file)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever could be listed is offered.
        }
        found.Sort((a, b) => b.Written.CompareTo(a.Written));
        var result = new List<string>(Math.Min(limit, found.Count));
        for (var i = 0; i < found.Count && i < limit; i++)
            result.Add(found[i].Path);
        return result;
    }
}
