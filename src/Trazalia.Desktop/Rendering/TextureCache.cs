using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// GPU copies of pictures, one per <see cref="Picture"/> object, uploaded again when the picture's
/// version changes (camera frames) and released once the picture has not been drawn for a while.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int UnusedFrames = 300;
    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = [];
    private long frame;

    public Texture2D Get(Picture picture)
    {
        if (entries.TryGetValue(picture, out var entry))
        {
            if (entry.Version != picture.Version)
            {
                Raylib.UpdateTexture(entry.Texture, picture.Pixels);
                Raylib.GenTextureMipmaps(ref entry.Texture);
                entry.Version = picture.Version;
            }
            entry.LastUsed = frame;
            return entry.Texture;
        }
        var texture = Upload(picture);
        entries[picture] = new Entry { Texture = texture, Version = picture.Version, LastUsed = frame };
        return texture;
    }

    /// <summary>Called once a frame: releases textures of pictures no longer shown.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
            return;
        foreach (var pair in entries)
            if (frame - pair.Value.LastUsed > UnusedFrames)
                stale.Add(pair.Key);
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        fixed (byte* data = picture.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Mipmaps and trilinear filtering: photos drawn far smaller than they are (thumbnails,
            // the form) and the turning logo tile stay smooth instead of shimmering.
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
