using System.Collections.Concurrent;
using Trazalia.Platform;

namespace Trazalia.Desktop.Gallery;

/// <summary>
/// Small copies of the pictures of a folder, decoded one after the other on a worker thread so the
/// window keeps drawing; a file that cannot be read or decoded simply has no thumbnail.
/// </summary>
public sealed class Thumbnails : IDisposable
{
    public const int MaxSide = 240;
    private readonly ConcurrentDictionary<int, Picture> ready = new();
    private readonly ConcurrentDictionary<int, bool> failed = new();
    private readonly CancellationTokenSource stop = new();

    public Thumbnails(IReadOnlyList<string> files, IImageCodec codec)
    {
        var token = stop.Token;
        Task.Run(() =>
        {
            for (var i = 0; i < files.Count && !token.IsCancellationRequested; i++)
            {
                if (Load(files[i], codec) is { } picture)
                {
                    ready[i] = picture;
                    // The window draws again when a picture changes: this one is new.
                    picture.Apply();
                }
                else
                    failed[i] = true;
            }
        }, token);
    }

    public Picture? Get(int index) => ready.TryGetValue(index, out var picture) ? picture : null;

    public bool Failed(int index) => failed.ContainsKey(index);

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }

    private static Picture? Load(string file, IImageCodec codec)
    {
        try
        {
            return codec.Decode(File.ReadAllBytes(file)) is { } full ? Shrink(full, MaxSide) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A copy whose longer side is at most <paramref name="maxSide"/>, each pixel the average of the block it covers.</summary>
    public static Picture Shrink(Picture source, int maxSide)
    {
        var factor = Math.Max(1, (int)Math.Ceiling(Math.Max(source.Width, source.Height) / (double)maxSide));
        if (factor == 1)
            return source;
        var width = Math.Max(1, source.Width / factor);
        var height = Math.Max(1, source.Height / factor);
        var result = new Picture(width, height);
        var src = source.Pixels;
        var dst = result.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = (y * factor + dy) * source.Width;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var i = (row + x * factor + dx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                }
                var n = factor * factor;
                var o = (y * width + x) * 4;
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = (byte)(a / n);
            }
        }
        return result;
    }
}
