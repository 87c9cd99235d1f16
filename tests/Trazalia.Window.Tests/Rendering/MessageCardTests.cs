/*
 * Draws message cards in a hidden window and compares whole frames as colour arrays. Draw puts its
 * dialogs on a new stack in the given order, so the last one lies on top, and Differing counts the
 * unequal pixels. A short card over a tall one must give the same frame as the short card alone.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;
using Trazalia.Window.Tests.Journeys;

namespace Trazalia.Window.Tests.Rendering;

/// <summary>Message cards as the window draws them, read back pixel by pixel.</summary>
[Collection(JourneyCollection.Name)]
public sealed class MessageCardTests
{
    private static readonly Vector2 Canvas = DesignCanvas.Size;

    [WindowFact]
    public void AShortCardOverATallOneShowsNothingOfTheOneBelow() => HiddenWindow.Run((painter, _) =>
    {
        MessageDialog Tall() => new("Atención", string.Join("\r\n", Enumerable.Repeat("Una línea más de un aviso largo.", 14)), "OK", null);
        MessageDialog Short() => new("Información", "Corto.", "OK", null);

        var shortAlone = Draw(painter, Short());
        var tallAlone = Draw(painter, Tall());
        var stacked = Draw(painter, Tall(), Short());

        // Guards the check below: if both cards covered the same area, the tall one would be
        // hidden anyway and equal frames would prove nothing.
        Assert.True(Differing(shortAlone, tallAlone) > 10_000, "the tall card reaches well beyond the short one");
        Assert.Equal(0, Differing(shortAlone, stacked));
    });

    private static Color[] Draw(Painter painter, params Dialog[] dialogs)
    {
        var stack = new DialogStack();
        foreach (var dialog in dialogs)
            stack.Push(dialog);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        painter.ResetClip();
        stack.Draw(painter, Canvas);
        // Taken before EndDrawing, which swaps the buffers.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var pixels = new Color[image.Width * image.Height];
            // Stored row by row: in an image 400 pixels wide, (3, 2) lands at index 803.
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally
        {
            // The image lies in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    private static int Differing(Color[] a, Color[] b)
    {
        Assert.Equal(a.Length, b.Length);
        var n = 0;
        for (var i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i]))
                n++;
        return n;
    }
}
