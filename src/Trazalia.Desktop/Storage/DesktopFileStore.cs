/*
 * Writes raw bytes to disk and loads pictures through the codec; a failed write throws to the
 * caller, while an unreadable or undecodable picture is logged and returned as null.
 */
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Storage;

/// <summary>Files of the application under its own data folder (by default the user's data folder + "Trazalia").</summary>
public sealed class DesktopFileStore : IFileStore
{
    private readonly IImageCodec codec;
    private readonly ILogger logger;

    public DesktopFileStore(string writableDataFolder, IImageCodec codec, ILogger logger)
    {
        // Made absolute once, because the two-argument GetFullPath in WriteAllBytes throws on a
        // base that is not fully qualified.
        WritableDataFolder = Path.GetFullPath(writableDataFolder);
        this.codec = codec;
        this.logger = logger;
    }

    public string WritableDataFolder { get; }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        // A relative path lands under the data folder; an absolute one ignores it.
        var full = Path.GetFullPath(path, WritableDataFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Callers must handle null; exceptions other than the four kinds caught here propagate.
    /// </summary>
    public Picture? LoadImage(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logger.LogWarning("Picture file {Path} could not be read: {Error}", path, e.Message);
            return null;
        }
        var picture = codec.Decode(bytes);
        if (picture is null)
            logger.LogWarning("Picture file {Path} is not a readable PNG or JPEG", path);
        return picture;
    }
}
