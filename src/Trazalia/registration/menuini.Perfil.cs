using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    /// <summary>The municipality of the last profile load, selected once its province's list has arrived.</summary>
    public string? poblacion;

    /// <summary>Reloads the stored profile with the login credentials.</summary>
    public void RellenaDatosCliente() => _ = iRellenaCliente();

    private async Task iRellenaCliente()
    {
        var result = await FormOperation(UploadData_URL, BackendOperations.LeeCliente,
            ("user", DNILogin.Text), ("password", PasswordLogin.Text));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            return;
        }
        Log(result.Text);
        objCliente = TextHelpers.ParseJson(result.Text);
        RellenaCliente();
    }

    /// <summary>
    /// Fills the form from the client record (the first element of <see cref="objCliente"/>). An
    /// answer that is not a list starting with a record leaves the form as it is; a key the record
    /// lacks leaves its widget as it is.
    /// </summary>
    public void RellenaCliente()
    {
        if (objCliente is not JsonArray { Count: > 0 } lista || lista[0] is not JsonObject)
            return;
        Pon("nombre", v => Nombre.Text = v);
        Pon("NIF", v => DNI.Text = v);
        Pon("sexo", v => CaptionYSeleccion(Sexo, v));
        Pon("fechanacimiento", v => FechaNac.Text = v);
        Pon("nacionalidad", v => Nacionalidad.Text = v);
        Pon("tarjeta", v => SIP.Text = v);
        Password.Text = PasswordLogin.Text;
        Password2.Text = Password.Text;
        Pon("tipovia", v => CaptionYSeleccion(Tipovia, v));
        Pon("via", v => Via.Text = v);
        Pon("numero", v => NumVia.Text = v);
        Pon("piso", v => Piso.Text = v);
        Pon("puerta", v => Puerta.Text = v);
        Pon("provincia", v =>
        {
            Seleccion(Provincia, v);
            SeleccionaProvincia();
        });
        Pon("nacionalidad", v => Seleccion(ddNacionalidad, v));
        Pon("poblacion", v => Poblacion.CaptionText = v);
        Pon("telefono", v => Telefono.Text = v);
        Pon("movil", v => Movil.Text = v);
        Pon("email", v => Email.Text = v);
        Pon("cpostal", v => CPostal.Text = v);
        Pon("poblacion", v =>
        {
            poblacion = v;
            // The municipality list of the province just selected needs time to arrive.
            Invoke(nameof(CargaPoblacionConRetardo), 5f);
        });
    }

    /// <summary>Selects the loaded profile's municipality once its province's list has had time to arrive.</summary>
    public void CargaPoblacionConRetardo()
    {
        if (poblacion is null)
            return;
        Poblacion.CaptionText = poblacion;
        Seleccion(Poblacion, poblacion);
    }

    /// <summary>Downloads one stored document photo and shows it in the view its name belongs to.</summary>
    public void DescargaImagenDNI(string url) => _ = ImageRequest(url, result => MuestraImagenDNI(url, result));

    /// <summary>Image download: overlay on, GET, overlay off, then the callback with the finished request.</summary>
    public async Task ImageRequest(string url, Action<WebResult> callback)
    {
        callback(await CatalogueRead(url));
    }

    private void MuestraImagenDNI(string url, WebResult result)
    {
        if (!result.Success)
        {
            Log(result.Error + ": " + result.Text);
            return;
        }
        // Whatever the server sent must decode as a picture; anything else is a failed download.
        var foto = Scene.Services.ImageCodec.Decode(result.Body);
        if (foto is null)
        {
            Log("Imagen no válida: " + url);
            return;
        }
        if (url.Contains("dni1", StringComparison.Ordinal))
            Resultado1.Picture = GetTextureCopy(foto);
        if (url.Contains("dni2", StringComparison.Ordinal))
            Resultado2.Picture = GetTextureCopy(foto);
    }

    private void Pon(string clave, Action<string> aplica)
    {
        if (TextHelpers.Field(objCliente, 0, clave) is { } valor)
            aplica(valor);
    }

    /// <summary>Caption first, then the matching option (an unmatched value may stay in the caption).</summary>
    private static void CaptionYSeleccion(Dropdown selector, string valor)
    {
        selector.CaptionText = valor;
        Seleccion(selector, valor);
    }

    /// <summary>Selects the first option equal to the value; no match asks for −1, which the selector clamps to 0.</summary>
    private static void Seleccion(Dropdown selector, string valor) => selector.Value = IndiceDe(selector, valor);
}
