using System.Numerics;
using Trazalia.Desktop.Rendering;

namespace Trazalia.Window.Tests;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(412, 892);

    [Theory]
    // window w, h, expected scale, offset x, offset y
    [InlineData(412, 892, 1f, 0f, 0f)]
    [InlineData(824, 1784, 2f, 0f, 0f)]
    [InlineData(1280, 892, 1f, 434f, 0f)]    // wide window: bars left and right
    [InlineData(412, 1000, 1f, 0f, 54f)]     // tall window: bars above and below
    [InlineData(206, 892, 0.5f, 0f, 223f)]   // narrow window: scaled down to the width
    public void FitsCanvasUniformlyAndCentresIt(float w, float h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(Canvas, new Vector2(w, h));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 3);
        Assert.Equal(oy, box.Offset.Y, 3);
    }

    [Fact]
    public void WindowPointsMapToCanvasAndBack()
    {
        var box = Letterbox.Fit(Canvas, new Vector2(1280, 1024));
        var scale = 1024f / 892;
        var bar = (1280 - 412 * scale) / 2;
        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(bar, 0)));
        var centre = box.ToCanvas(new Vector2(640, 512));
        Assert.Equal(206, centre.X, 3);
        Assert.Equal(446, centre.Y, 3);
        // A click on the left bar lies outside the canvas, so it hits nothing.
        Assert.True(box.ToCanvas(new Vector2(bar - 5, 300)).X < 0);
        var p = new Vector2(123.5f, 777.25f);
        var back = box.ToCanvas(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void MinimisedWindowOfZeroSizeKeepsAUsableMapping()
    {
        var box = Letterbox.Fit(Canvas, Vector2.Zero);
        Assert.Equal(1f, box.Scale);
        Assert.Equal(new Vector2(10, 10), box.ToCanvas(new Vector2(10, 10)));
    }
}
