using System.Runtime.InteropServices;
using SkiaSharp;
using Trazalia.Platform;

namespace Trazalia.Desktop.Camera;

/// <summary>
/// Hands camera frames from the capture thread to the main thread. The capture thread decodes each
/// frame into a spare buffer and swaps it in under a lock; the main thread copies the newest frame
/// into its one <see cref="Picture"/> when it reads <see cref="Current"/>, so views showing that
/// picture see it change in place. Buffers are reused: a steady feed allocates nothing per frame.
/// </summary>
public sealed class CameraFrameBuffer
{
    private readonly object gate = new();
    private Frame? ready;
    private Frame? spare;
    private Picture? shown;

    private sealed class Frame(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Pixels { get; } = new byte[width * height * 4];
    }

    /// <summary>Main thread: the picture with the newest frame, or null before the first one.</summary>
    public Picture? Current
    {
        get
        {
            Frame? next;
            lock (gate)
            {
                next = ready;
                ready = null;
            }
            if (next is null)
                return shown;
            if (shown is null || shown.Width != next.Width || shown.Height != next.Height)
                shown = new Picture(next.Width, next.Height);
            next.Pixels.CopyTo(shown.Pixels, 0);
            shown.Apply();
            lock (gate)
                spare ??= next;
            return shown;
        }
    }

    /// <summary>Capture thread: decodes an encoded frame (JPEG, BMP, PNG) and makes it the newest; false when it cannot be decoded.</summary>
    public bool PublishEncoded(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            return false;
        var frame = TakeSpare(codec.Info.Width, codec.Info.Height);
        var info = new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(frame.Pixels, GCHandleType.Pinned);
        try
        {
            if (codec.GetPixels(info, handle.AddrOfPinnedObject()) != SKCodecResult.Success)
            {
                lock (gate)
                    spare ??= frame;
                return false;
            }
        }
        finally
        {
            handle.Free();
        }
        lock (gate)
        {
            spare ??= ready;
            ready = frame;
        }
        return true;
    }

    private Frame TakeSpare(int width, int height)
    {
        lock (gate)
        {
            var candidate = spare;
            spare = null;
            if (candidate is not null && candidate.Width == width && candidate.Height == height)
                return candidate;
        }
        return new Frame(width, height);
    }
}
