namespace Trazalia.Platform;

/// <summary>
/// A picture held in memory: width × height pixels, four 8-bit channels (RGBA), rows stored from
/// the top edge down. Identity matters: the placeholder picture is recognised by reference.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    public Picture(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the picture size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top edge.</summary>
    public byte[] Pixels { get; }

    private static int changes;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads a picture whose version changed.</summary>
    public int Version { get; private set; }

    /// <summary>Counts <see cref="Apply"/> calls on every picture (any thread): the window draws again when it moves.</summary>
    public static int Changes => Volatile.Read(ref changes);

    /// <summary>Marks the pixels as changed so that views show the new content.</summary>
    public void Apply()
    {
        Version++;
        Interlocked.Increment(ref changes);
    }

    /// <summary>A picture of one colour, for placeholders and tests.</summary>
    public static Picture Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var picture = new Picture(width, height);
        var px = picture.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return picture;
    }
}
