using System.Numerics;
using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The template row, the background that grows with the rows, the last answer and its address.
    public SceneObject itemCentro = null!;
    public SceneObject centroFondo = null!;
    public JsonNode? objCentros;
    public string CentrosAutorizados_URL = settings.MedicalUrl + BackendPaths.MedicalCentres;

    // The last read failed in transfer; opening the centres screen reads again.
    private bool fallanCentros;

    public async Task RequestCentrosAutorizados(string url)
    {
        fallanCentros = false;
        var result = await CatalogueRead(url);
        if (!result.Success)
        {
            fallanCentros = true;
            MuestraAvisoCentros(true);
            return;
        }
        objCentros = TextHelpers.ParseJson(result.Text);
        Log(result.Text);
        MuestraAvisoCentros(false);
        RellenaCentrosAutorizados();
    }

    /// <summary>Opening the centres screen reads the list again when its last read failed.</summary>
    public void ReleeCentros()
    {
        if (fallanCentros && !itemCentro.IsDestroyed)
            _ = RequestCentrosAutorizados(CentrosAutorizados_URL);
    }

    /// <summary>
    /// A failed read turns the template row into a short notice instead of a blank card; the rows
    /// of a later answer are cloned from it with the number label back.
    /// </summary>
    private void MuestraAvisoCentros(bool fallo)
    {
        if (itemCentro.IsDestroyed)
            return;
        itemCentro.FindChild("Telefono")?.SetActive(!fallo);
        if (!fallo)
            return;
        SetLabel(itemCentro, "txCentro", "No se pudo cargar la lista de centros.");
        SetLabel(itemCentro, "Domicilio", "Compruebe su conexión y vuelva a abrir esta pantalla.");
    }

    /// <summary>Builds one row per centre from the template row, then removes the template.</summary>
    public void RellenaCentrosAutorizados()
    {
        var n = TextHelpers.RecordCount(objCentros);
        var parent = itemCentro.Parent;
        var origin = itemCentro.LocalPosition;
        var bottom = 0f;
        for (var i = 0; i < n; i++)
        {
            var row = Scene.Instantiate(itemCentro, parent);
            var s = row.LocalScale.Y;
            row.LocalScale = Vector3.One;
            var h = row.RectHeight;
            row.LocalPosition = origin with { Y = origin.Y + i * (h / s + 10) };
            SetLabel(row, "txCentro", TextHelpers.Field(objCentros, i, "name"));
            SetLabel(row, "Domicilio", TextHelpers.Field(objCentros, i, "provinceName") + " - " + TextHelpers.Field(objCentros, i, "cityName"));
            SetLabel(row, "Telefono", TextHelpers.Field(objCentros, i, "telephone"));
            bottom = row.LocalPosition.Y + h;
        }
        Scene.Destroy(itemCentro);
        AjustaFondoCentros(bottom);
    }

    /// <summary>The background behind the rows grows with them, so the scroll view shows every row.</summary>
    private void AjustaFondoCentros(float bottom)
    {
        var height = MathF.Max(bottom + 16, centroFondo.Parent?.RectHeight ?? 0);
        centroFondo.Size = centroFondo.Size with { Y = height };
        if (centroFondo.Parent?.Get<ScrollView>() is { } scroll)
            scroll.ContentHeight = height;
    }

    /// <summary>Sets the text of a row's child label; a missing value shows as empty.</summary>
    internal static void SetLabel(SceneObject row, string child, string? text)
    {
        if (row.FindChild(child)?.Get<Label>() is { } label)
            label.Text = text ?? "";
    }
}
