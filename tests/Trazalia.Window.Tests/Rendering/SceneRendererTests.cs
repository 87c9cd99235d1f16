/*
 * Checks that the renderer's Kept count stays level while a scene's rows are destroyed and
 * rebuilt. One renderer and one scene serve all the frames, so entries left behind for destroyed
 * rows would add up from visit to visit. Frame steps, lays out and draws the scene once after each
 * rebuild.
 */
using Raylib_cs;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Rendering;
using Trazalia.Desktop.Window;
using Trazalia.Platform;
using Trazalia.Window.Tests.Host;
using Trazalia.Window.Tests.Journeys;

namespace Trazalia.Window.Tests.Rendering;

[Collection(JourneyCollection.Name)]
public sealed class SceneRendererTests
{
    [WindowFact]
    public void RowsRebuiltOnEveryVisitLeaveNothingKeptForTheDestroyedOnes()
    {
        var folder = Directory.CreateTempSubdirectory("trazalia-renderer-");
        try
        {
            HiddenWindow.Run((painter, textures) =>
            {
                var renderer = new SceneRenderer(painter, textures);
                var layout = new RowsLayout();
                var scene = new Scene(WindowHost.Services(folder.FullName, new DialogStack(), new DesktopDisplay(DesignCanvas.Width, DesignCanvas.Height)), layout,
                    DesignCanvas.Size);

                Frame(scene, renderer);
                var firstVisit = renderer.Kept;
                // Three for each row, as many as its label, toggle and input: 18 for six rows.
                Assert.Equal(3 * RowsLayout.Rows, firstVisit);
                for (var visit = 0; visit < 10; visit++)
                {
                    layout.Visit(scene);
                    Frame(scene, renderer);
                    // If the old rows' entries stayed, the first rebuild would already give 36.
                    Assert.Equal(firstVisit, renderer.Kept);
                }
            });
        }
        finally
        {
            folder.Delete(true);
        }
    }

    private static void Frame(Scene scene, SceneRenderer renderer)
    {
        scene.Step(1 / 60f);
        scene.Layout();
        renderer.FindCover(scene);
        Raylib.BeginDrawing();
        renderer.Draw(scene, 0);
        Raylib.EndDrawing();
    }
}
