using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The province selector of the municipality read, the last answers and their addresses.
    public Dropdown Provincias = null!;
    public JsonNode? objProvincias;
    public JsonNode? objMunicipios;
    public JsonNode? objNaciones;
    public string URLProv = settings.BackendUrl + BackendPaths.Territories + BackendOperations.Query(BackendOperations.LeeProvincias);
    public string URLNaciones = settings.BackendUrl + BackendPaths.Territories + BackendOperations.Query(BackendOperations.LeeNaciones);

    // Reads whose last attempt failed in transfer; opening the form reads them again.
    private bool fallanProvincias;
    private bool fallanMunicipios;
    private bool fallanNaciones;

    public async Task RequestProvincias(string url)
    {
        fallanProvincias = false;
        var result = await CatalogueRead(url);
        if (!result.Success)
        {
            fallanProvincias = true;
            return;
        }
        objProvincias = TextHelpers.ParseJson(result.Text);
        PonDiaCompra(Scene.Services.Clock.LocalNow());
        RellenaProvincias();
    }

    public void RellenaProvincias()
    {
        Rellena(Provincias, objProvincias, "provincia");
        SeleccionaProvincia();
    }

    /// <summary>Requests the municipalities of the province shown in the province selector.</summary>
    public void SeleccionaProvincia() =>
        _ = RequestMunicipios(Settings.BackendUrl + BackendPaths.Territories + BackendOperations.Query(BackendOperations.LeeMunicipios)
                              + "&cual=" + TextHelpers.Escape(Provincias.CaptionText));

    public async Task RequestMunicipios(string urlmuni)
    {
        fallanMunicipios = false;
        var result = await CatalogueRead(urlmuni);
        if (!result.Success)
        {
            fallanMunicipios = true;
            return;
        }
        objMunicipios = TextHelpers.ParseJson(result.Text);
        RellenaMunicipios();
    }

    public void RellenaMunicipios()
    {
        Rellena(Poblacion, objMunicipios, "municipio");
        PonDiaCompra(Scene.Services.Clock.LocalNow());
    }

    public async Task RequestNaciones(string url)
    {
        fallanNaciones = false;
        var result = await CatalogueRead(url);
        if (!result.Success)
        {
            fallanNaciones = true;
            return;
        }
        objNaciones = TextHelpers.ParseJson(result.Text);
        RellenaNaciones();
    }

    public void RellenaNaciones()
    {
        Rellena(ddNacionalidad, objNaciones, "nombre");
        ddNacionalidad.Value = IndiceDe(ddNacionalidad, "España");
    }

    /// <summary>
    /// Opening the form reads again the lists whose last read failed: the provinces (which bring
    /// their municipalities), else the municipalities of the province shown, and the nationalities.
    /// </summary>
    public void ReleeTerritorios()
    {
        if (fallanProvincias)
            _ = RequestProvincias(URLProv);
        else if (fallanMunicipios)
            SeleccionaProvincia();
        if (fallanNaciones)
            _ = RequestNaciones(URLNaciones);
    }

    /// <summary>Index of the first option whose text equals <paramref name="value"/> (ordinal), or −1.</summary>
    internal static int IndiceDe(Dropdown selector, string value)
    {
        var options = selector.Options;
        for (var i = 0; i < options.Count; i++)
            if (string.Equals(options[i], value, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>Refills a selector from a list's key: options in list order, caption the first name.
    /// An empty list, or an answer that is not a list, leaves the selector empty.</summary>
    private static void Rellena(Dropdown selector, System.Text.Json.Nodes.JsonNode? tree, string key)
    {
        selector.ClearOptions();
        var count = TextHelpers.RecordCount(tree);
        for (var i = 0; i < count; i++)
            selector.AddOption(TextHelpers.Field(tree, i, key) ?? "");
        selector.CaptionText = count > 0 ? selector.Options[0] : "";
    }
}
