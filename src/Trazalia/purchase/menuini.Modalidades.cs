/*
 * Reads the purchase cover types from the backend and turns them into tappable rows, then carries
 * the tapped row into a confirmation panel. RequestModalidades stores the parsed answer in
 * objModalidades and RellenaModalidades clones itemModalidad once per record. After that the row
 * labels hold the data: PulsaBtnModalidad copies the texts from the tapped row, not from the
 * records.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The chosen cover type's confirmation and its address.
    public SceneObject PanelConfirmaModalidad = null!;
    public Label confirmCodigo = null!;
    public Label confirmPrecio = null!;
    public Label confirmModalidad = null!;
    public Label confirmDuracion = null!;
    public string URLLeeModalidades = settings.BackendUrl + BackendPaths.Purchases + BackendOperations.Query(BackendOperations.LeeModalidades);

    public async Task RequestModalidades(string url)
    {
        // Cleared before the await, so ReleeModalidades does not start a second read while this
        // one is pending.
        fallanModalidades = false;
        var result = await CatalogueRead(url);
        if (!result.Success)
        {
            fallanModalidades = true;
            return;
        }
        Log(result.Text);
        objModalidades = TextHelpers.ParseJson(result.Text);
        RellenaModalidades();
    }

    /// <summary>Opening the circuit screen reads the cover types again when their last read failed.</summary>
    public void ReleeModalidades()
    {
        // Building the rows destroys the template, so a repeat read is only useful while it still
        // exists.
        if (fallanModalidades && !itemModalidad.IsDestroyed)
            _ = RequestModalidades(URLLeeModalidades);
    }

    /// <summary>Builds one cover-type button per record from the template row, stacked downward.</summary>
    public void RellenaModalidades()
    {
        var parent = itemModalidad.Parent;
        var origin = itemModalidad.LocalPosition;
        var count = TextHelpers.RecordCount(objModalidades);
        for (var i = 0; i < count; i++)
        {
            var copy = Scene.Instantiate(itemModalidad, parent);
            // Scale must be read before it is reset to one below, because the row spacing divides
            // by it.
            var s = copy.LocalScale.Y;
            var h = copy.RectHeight;
            copy.LocalScale = Vector3.One;
            // With height 80 and scale 0.5 the step is 80 / 0.5 + 10 = 170, so rows sit at offsets
            // 0, 170 and 340.
            copy.LocalPosition = origin with { Y = origin.Y + i * (h / s + 10) };
            var duracion = TextHelpers.Field(objModalidades, i, "DURACION") ?? "";
            SetLabel(copy, "Descripcion", TextHelpers.Field(objModalidades, i, "MODALIDAD"));
            SetLabel(copy, "Duracion", duracion);
            SetLabel(copy, "Precio", TextHelpers.Field(objModalidades, i, "PRECIO"));
            SetLabel(copy, "Code", TextHelpers.Field(objModalidades, i, "CODIGO"));
            copy.Name = "modalidad" + (copy.FindChild("Code")?.Get<Label>()?.Text ?? "");
            if (string.Equals(duracion, "1 año", StringComparison.OrdinalIgnoreCase) && copy.FindChild("ImageIzq")?.Get<ImageView>() is { } image)
                image.Tint = Rgba.Red;
        }
        // Runs even for zero records, so the list can be built only once per scene.
        Scene.Destroy(itemModalidad);
    }

    /// <summary>Copies the tapped cover type's texts into the confirmation labels and shows them.</summary>
    public void PulsaBtnModalidad(SceneObject cual)
    {
        confirmModalidad.Text = Texto(cual, "Descripcion");
        confirmPrecio.Text = Texto(cual, "Precio");
        confirmDuracion.Text = Texto(cual, "Duracion");
        confirmCodigo.Text = Texto(cual, "Code");
        Muestra(PanelConfirmaModalidad, true);
    }

    private static string Texto(SceneObject row, string child) => row.FindChild(child)?.Get<Label>()?.Text ?? "";
}
