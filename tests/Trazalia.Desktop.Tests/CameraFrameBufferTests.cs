/*
 * Checks how a CameraFrameBuffer turns encoded frames into its Current picture: null at first,
 * then one object updated in place while the size stays the same. The frames are solid pictures
 * run through the codec. PNG, being lossless, is used where exact pixels are compared, and JPEG
 * where only size or identity matters.
 */
using Trazalia.Desktop.Camera;
using Trazalia.Desktop.Imaging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests;

public sealed class CameraFrameBufferTests
{
    private readonly SkiaImageCodec codec = new();
    private readonly CameraFrameBuffer buffer = new();

    [Fact]
    public void NoFrameYetIsNull()
    {
        Assert.Null(buffer.Current);
    }

    [Fact]
    public async Task FramesFromTheCaptureThreadUpdateOnePictureInPlace()
    {
        await Task.Run(() => buffer.PublishEncoded(codec.EncodePng(Picture.Solid(4, 2, 1, 2, 3))));
        var first = buffer.Current!;
        var firstVersion = first.Version;
        Assert.Equal(Picture.Solid(4, 2, 1, 2, 3).Pixels, first.Pixels);

        await Task.Run(() =>
        {
            buffer.PublishEncoded(codec.EncodePng(Picture.Solid(4, 2, 9, 9, 9)));
            buffer.PublishEncoded(codec.EncodePng(Picture.Solid(4, 2, 7, 8, 9)));
        });
        var second = buffer.Current!;

        Assert.Same(first, second);
        // Two frames were published since the last read, yet the version rises once: the 9, 9, 9
        // frame is passed over for the newest.
        Assert.Equal(firstVersion + 1, second.Version);
        Assert.Equal(Picture.Solid(4, 2, 7, 8, 9).Pixels, second.Pixels);
        // Reading again without a new frame must not raise the version.
        Assert.Same(second, buffer.Current);
        Assert.Equal(firstVersion + 1, second.Version);
    }

    [Fact]
    public void UndecodableFrameIsSkippedAndASizeChangeGivesANewPicture()
    {
        buffer.PublishEncoded(codec.EncodeJpeg(Picture.Solid(8, 8, 200, 200, 200), 90));
        var small = buffer.Current!;

        Assert.False(buffer.PublishEncoded([1, 2, 3]));
        Assert.Same(small, buffer.Current);
        Assert.True(buffer.PublishEncoded(codec.EncodeJpeg(Picture.Solid(16, 8, 0, 0, 0), 90)));

        var wide = buffer.Current!;
        Assert.NotSame(small, wide);
        Assert.Equal((16, 8), (wide.Width, wide.Height));
    }
}
