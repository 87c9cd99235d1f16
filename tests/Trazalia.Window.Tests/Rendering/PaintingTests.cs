/*
 * Draws whole scenes through SceneRenderer in a hidden window and examines the resulting screen
 * image. Both tests go through Frame, which builds a new scene from a layout, draws it once and
 * returns an image that the caller must unload. One test samples points near the corners of two
 * pictures; the other compares a frame drawn directly with one recorded in ReplayedCalls and then
 * replayed.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Rendering;
using Trazalia.Desktop.Window;
using Trazalia.Platform;
using Trazalia.Window.Tests.Host;
using Trazalia.Window.Tests.Journeys;

namespace Trazalia.Window.Tests.Rendering;

/// <summary>What the renderer puts on screen, read back from a hidden window at scale 1.</summary>
[Collection(JourneyCollection.Name)]
public sealed class PaintingTests
{
    private static readonly Vector2 Canvas = DesignCanvas.Size;

    [WindowFact]
    public void PicturesKeepSquareCornersOnlyWithoutARadius()
    {
        HiddenWindow.Run((painter, textures) =>
        {
            var pixels = Frame(painter, textures, new PicturesLayout(), null);
            try
            {
                var square = PicturesLayout.Places[0];
                var round = PicturesLayout.Places[1];
                // (dx, dy) from the top-left corner, and whether the round picture covers it.
                (float Dx, float Dy, bool Covered)[] points = [(0.5f, 0.5f, false), (2.5f, 2.5f, false), (0.5f, 30, true), (60, 0.5f, true), (6, 6, true), (60, 30, true)];
                // With radius 12 the corner's circle is centred at (12, 12): (2.5, 2.5) is about
                // 13.4 away and stays uncovered, while (6, 6) is about 8.5 away and is covered.
                // The points with a 30 or a 60 lie past the curve, on a straight edge or inside.
                foreach (var (dx, dy, covered) in points)
                {
                    Assert.True(IsRed(pixels, square.X + dx, square.Y + dy), $"square picture at +{dx},+{dy}");
                    Assert.True(IsRed(pixels, round.X + dx, round.Y + dy) == covered, $"round picture at +{dx},+{dy}");
                    // The other three corners, mirrored.
                    Assert.True(IsRed(pixels, round.X + round.Z - dx, round.Y + dy) == covered, $"round picture at -{dx},+{dy}");
                    // W is the height: 100 + 60 - 0.5 gives row 159, the last one the picture
                    // covers.
                    Assert.True(IsRed(pixels, round.X + dx, round.Y + round.W - dy) == covered, $"round picture at +{dx},-{dy}");
                    Assert.True(IsRed(pixels, round.X + round.Z - dx, round.Y + round.W - dy) == covered, $"round picture at -{dx},-{dy}");
                }
            }
            finally
            {
                Raylib.UnloadImage(pixels);
            }
        });
    }

    [WindowFact]
    public void EverythingTheRendererDrawsGoesThroughItsDrawCalls()
    {
        HiddenWindow.Run((painter, textures) =>
        {
            var direct = Frame(painter, textures, new RowsLayout(), null);
            var recorded = new ReplayedCalls();
            var replayed = Frame(painter, textures, new RowsLayout(), recorded);
            try
            {
                // Two nearly empty frames would be equal too, so the recording must first hold a
                // real amount of drawing.
                Assert.True(recorded.Count > 100);
                var differing = 0;
                for (var y = 0; y < direct.Height; y++)
                    for (var x = 0; x < direct.Width; x++)
                        if (!Raylib.GetImageColor(direct, x, y).Equals(Raylib.GetImageColor(replayed, x, y)))
                            differing++;
                Assert.Equal(0, differing);
            }
            finally
            {
                Raylib.UnloadImage(direct);
                Raylib.UnloadImage(replayed);
            }
        });
    }

    /// <summary>Draws one frame of a new scene of <paramref name="layout"/> and reads it back; with
    /// <paramref name="recorder"/>, the renderer draws into it and the frame is its replay on Raylib.</summary>
    private static Image Frame(Painter window, TextureCache textures, ISceneLayout layout, ReplayedCalls? recorder)
    {
        var folder = Directory.CreateTempSubdirectory("trazalia-painting-");
        try
        {
            var scene = new Scene(WindowHost.Services(folder.FullName, new DialogStack(), new DesktopDisplay(DesignCanvas.Width, DesignCanvas.Height)), layout, Canvas);
            scene.Step(1 / 60f);
            scene.Layout();
            // The recording painter shares the window's fonts, textures, canvas and letterbox, so
            // the two frames differ only in where the draw calls go.
            var painter = recorder is null ? window : new Painter(window.Fonts, recorder) { Canvas = Canvas, Textures = textures, Letterbox = window.Letterbox };
            var renderer = new SceneRenderer(painter, textures);
            renderer.FindCover(scene);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            renderer.Draw(scene, 0);
            painter.ResetClip();
            if (recorder is not null)
            {
                // Whatever reached Raylib around the recorder is wiped: only the replay shows.
                Rlgl.DrawRenderBatchActive();
                // The flush just above matters: calls still waiting in the batch would otherwise
                // be drawn after this clear and show up beside the replay.
                Raylib.ClearBackground(Color.White);
                recorder.Replay(new RaylibDrawCalls());
            }
            // Raylib queues its drawing, and reading the screen only sees what has left the queue.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            return image;
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private static bool IsRed(Image image, float x, float y)
    {
        // The cast truncates, so x = 40.5 reads column 40: half offsets aim at pixel centres.
        var c = Raylib.GetImageColor(image, (int)x, (int)y);
        // The pictures' red (220, 0, 0) passes. White fails on green and blue, and so does an even
        // blend of both at a soft edge, about (238, 128, 128).
        return c.R > 180 && c.G < 80 && c.B < 80;
    }
}
