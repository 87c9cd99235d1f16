/*
 * Builds a screen with a list of six rows, each holding a label, a toggle and a text input. Build
 * makes the screen and the list, then calls Visit for the first rows. Later calls to Visit replace
 * the rows under the same list object, so Build has to run first.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Rendering;

/// <summary>A screen whose rows are built again on every visit, as the centres and cover types are.</summary>
public sealed class RowsLayout : ISceneLayout
{
    public const int Rows = 6;

    private SceneObject? list;

    public void Build(Scene scene)
    {
        var screen = scene.CreateObject("Pantalla");
        screen.Size = new Vector2(412, 892);
        screen.Add<Panel>().Fill = Rgba.Hex("F3F5F9");
        list = scene.CreateObject("Filas", screen);
        list.Size = new Vector2(412, 892);
        Visit(scene);
    }

    /// <summary>Destroys the rows of the last visit and builds new ones.</summary>
    public void Visit(Scene scene)
    {
        // On the call from Build the list has no rows yet, so nothing is destroyed.
        foreach (var row in list!.Children)
            scene.Destroy(row);
        for (var i = 0; i < Rows; i++)
        {
            var row = scene.CreateObject("Fila" + i, list);
            // Rows start 120 units apart and are 110 tall, leaving gaps of 10; the last runs from
            // 616 to 726, within the list's 892.
            row.LocalPosition = new Vector3(16, 16 + i * 120, 0);
            row.Size = new Vector2(380, 110);
            var name = scene.CreateObject("Nombre", row);
            name.Size = new Vector2(340, 40);
            var label = name.Add<Label>();
            label.Text = "Centro médico de Cheste, consulta " + i;
            label.Wrap = true;
            var check = scene.CreateObject("Marca", row);
            check.LocalPosition = new Vector3(0, 44, 0);
            check.Size = new Vector2(340, 32);
            check.Add<Toggle>().Text = "Cubierto";
            var note = scene.CreateObject("Nota", row);
            note.LocalPosition = new Vector3(0, 78, 0);
            note.Size = new Vector2(340, 30);
            note.Add<TextInput>().Text = "Observaciones";
        }
    }
}
