using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The form's own widgets, the empty-photo placeholder and the send's addresses.
    public TextInput Nacionalidad = null!;
    public Dropdown Sexo = null!;
    public Picture TexturaVacia = null!;
    public Label InfoEnvio = null!;
    public string UploadImage_URL = settings.BackendUrl + BackendPaths.ImageUpload;

    /// <summary>
    /// The form's send button: validate, then upload both document photos and post the profile,
    /// all three side by side. Only the profile post decides what the user is told.
    /// </summary>
    public void GrabaEnLaNube()
    {
        if (!VerificaDatos())
            return;
        SubeFoto("dni1_", Resultado1);
        SubeFoto("dni2_", Resultado2);
        _ = iSubeALaNube();
    }

    /// <summary>The readable copy of an image, as the uploads and the photo views need it.</summary>
    public Picture GetTextureCopy(Picture source) => Scene.Services.Graphics.ReadableCopy(source);

    /// <summary>Shows an upload's error text in the status line.</summary>
    public void OnError(string texto) => InfoEnvio.Text = texto;

    /// <summary>Shows an upload's answer in the status line.</summary>
    public void OnSuccess(string texto) => InfoEnvio.Text = texto;

    private void SubeFoto(string prefijo, ImageView foto)
    {
        var nombre = prefijo + DNI.Text;
        InfoEnvio.Text = "Enviando " + nombre;
        ImageUploader.Initialize()
            .SetUrl(UploadImage_URL)
            .SetTexture(GetTextureCopy(foto.Picture ?? TexturaVacia))
            .SetFieldName("file")
            .SetFileName(nombre)
            .SetType(ImageType.JPG)
            .OnError(OnError)
            .OnComplete(OnSuccess)
            .Upload();
    }

    private async Task iSubeALaNube()
    {
        var (latitud, longitud) = Coordenadas();
        var result = await FormOperation(UploadData_URL, BackendOperations.GrabaCliente,
            ("user", DNI.Text),
            ("password", Password.Text),
            ("nombre", Nombre.Text),
            ("fnacimiento", FechaNac.Text),
            ("nacionalidad", ddNacionalidad.CaptionText),
            ("tarjeta", SIP.Text),
            ("sexo", Sexo.CaptionText),
            ("tipovia", Tipovia.CaptionText),
            ("via", Via.Text),
            ("numero", NumVia.Text),
            ("piso", Piso.Text),
            ("puerta", Puerta.Text),
            ("provincia", Provincia.CaptionText),
            ("poblacion", Poblacion.CaptionText),
            ("cpostal", CPostal.Text),
            ("telefono", Telefono.Text),
            ("movil", Movil.Text),
            ("email", Email.Text),
            ("latitud", latitud),
            ("longitud", longitud));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema o no hay internet.");
            return;
        }
        Log(result.Text);
        if (BackendMarkers.Has(result.Text, BackendMarkers.Fail))
        {
            MuestraMensaje("Atención", "Fallo en alta o modificación, revise los cambios.");
            registrado = "NO";
            return;
        }
        registrado = BackendMarkers.Has(result.Text, BackendMarkers.Stored) ? "SI" : "NO";
        var preferencias = Scene.Services.Preferences;
        preferencias.SetString("registrado", registrado);
        preferencias.Save();
        MuestraMensaje("Información", "Alta o modificación realizada con éxito.");
    }
}
