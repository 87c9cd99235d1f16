using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Rendering;

/// <summary>A hidden window of the canvas' size in the test process, with the real fonts, texture cache and painter at scale 1.</summary>
public static class HiddenWindow
{
    public static void Run(Action<Painter, TextureCache> test)
    {
        var canvas = DesignCanvas.Size;
        RaylibWindow.InitWindow("Trazalia", ConfigFlags.HiddenWindow);
        try
        {
            using var fonts = new FontSet(FontSet.DefaultFolder);
            using var textures = new TextureCache();
            test(new Painter(fonts) { Canvas = canvas, Textures = textures, Letterbox = Letterbox.Fit(canvas, canvas) }, textures);
        }
        finally
        {
            ShapeTextures.Clear();
            Raylib.CloseWindow();
        }
    }
}
