using System.Runtime.CompilerServices;
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// GPU copies of pictures, one per <see cref="Picture"/> object, uploaded again when the picture's
/// version changes (camera frames) and released once the picture has not been drawn for a while.
/// A picture shown with round corners has a copy of its own whose corners are transparent.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int UnusedFrames = 300;
    private readonly Dictionary<Key, Entry> entries = [];
    private readonly List<Key> stale = [];
    private byte[] corner = [];
    private long frame;

    /// <summary>Textures kept now.</summary>
    public int Count => entries.Count;

    public Texture2D Get(Picture picture) => Get(picture, CornerMask.None);

    /// <summary>
    /// The picture with its corners cut round as <paramref name="mask"/> says (the edge is smoothed
    /// over one drawn unit).
    /// </summary>
    public Texture2D Get(Picture picture, CornerMask mask)
    {
        var key = new Key(picture, mask.RadiusX, mask.RadiusY);
        if (entries.TryGetValue(key, out var entry))
        {
            if (entry.Version != picture.Version)
            {
                Raylib.UpdateTexture(entry.Texture, picture.Pixels);
                CutCorners(entry.Texture, picture, mask);
                Raylib.GenTextureMipmaps(ref entry.Texture);
                entry.Version = picture.Version;
            }
            entry.LastUsed = frame;
            return entry.Texture;
        }
        var texture = Upload(picture, mask);
        entries[key] = new Entry { Texture = texture, Version = picture.Version, LastUsed = frame };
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
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(entries[key].Texture);
            entries.Remove(key);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }

    private unsafe Texture2D Upload(Picture picture, CornerMask mask)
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
            CutCorners(texture, picture, mask);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    /// <summary>Makes the texels outside the round corners transparent, smoothing the edge over one drawn unit.</summary>
    private unsafe void CutCorners(Texture2D texture, Picture picture, CornerMask mask)
    {
        var rx = Math.Min(mask.RadiusX, picture.Width / 2);
        var ry = Math.Min(mask.RadiusY, picture.Height / 2);
        if (rx <= 0 || ry <= 0)
            return;
        if (corner.Length < rx * ry * 4)
            corner = new byte[rx * ry * 4];
        var radius = mask.Radius;
        // The corner's centre, in texels from the corner region's inner sides.
        var centreX = mask.Radius * mask.TexelsX;
        var centreY = mask.Radius * mask.TexelsY;
        for (var quarter = 0; quarter < 4; quarter++)
        {
            var right = quarter % 2 == 1;
            var bottom = quarter >= 2;
            var left0 = right ? picture.Width - rx : 0;
            var top0 = bottom ? picture.Height - ry : 0;
            for (var y = 0; y < ry; y++)
            {
                for (var x = 0; x < rx; x++)
                {
                    var source = ((top0 + y) * picture.Width + left0 + x) * 4;
                    var target = (y * rx + x) * 4;
                    // Distance from the corner's centre in drawn units, along each side.
                    var across = MathF.Max(0, right ? x + 0.5f - (rx - centreX) : centreX - x - 0.5f) / mask.TexelsX;
                    var down = MathF.Max(0, bottom ? y + 0.5f - (ry - centreY) : centreY - y - 0.5f) / mask.TexelsY;
                    var coverage = Math.Clamp(radius - MathF.Sqrt(across * across + down * down) + 0.5f, 0, 1);
                    corner[target] = picture.Pixels[source];
                    corner[target + 1] = picture.Pixels[source + 1];
                    corner[target + 2] = picture.Pixels[source + 2];
                    corner[target + 3] = (byte)MathF.Round(picture.Pixels[source + 3] * coverage);
                }
            }
            fixed (byte* data = corner)
                Raylib.UpdateTextureRec(texture, new Rectangle(left0, top0, rx, ry), data);
        }
    }

    private readonly record struct Key(Picture Picture, int RadiusX, int RadiusY)
    {
        public bool Equals(Key other) => ReferenceEquals(Picture, other.Picture) && RadiusX == other.RadiusX && RadiusY == other.RadiusY;

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Picture), RadiusX, RadiusY);
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
