using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The photo screen's view of the two document slots: thumbnails that show what the form's photo
/// views hold, the slot buttons marked for the side the next capture goes to, the viewer showing
/// that side's photo whenever the side or its photo changes (the live camera is drawn over it
/// while it runs) or, with neither, a line saying which side has no photo yet, and the camera
/// controls only when there is a camera.
/// </summary>
public sealed class VistaRanuras : Behaviour
{
    public almacena_foto Fotos = null!;
    public ImageView Miniatura1 = null!;
    public ImageView Miniatura2 = null!;
    public Panel BotonAnverso = null!;
    public Panel BotonReverso = null!;
    public Label TextoAnverso = null!;
    public Label TextoReverso = null!;
    public SceneObject ConCamara = null!;
    public SceneObject SinCamara = null!;
    public Label SinFoto = null!;

    /// <summary>The placeholder of a missing photo: the viewer stays empty for it, so a capture then takes nothing.</summary>
    public Picture Vacia = null!;

    private int lado = -1;
    private Picture? fotoDelLado;

    protected override void Start()
    {
        var hayCamara = Scene.Services.Camera.DeviceNames.Count > 0;
        ConCamara.SetActive(hayCamara);
        SinCamara.SetActive(!hayCamara);
    }

    protected override void Update()
    {
        Miniatura1.Picture = Fotos.Resultado1.Picture;
        Miniatura2.Picture = Fotos.Resultado2.Picture;
        Marca(BotonAnverso, TextoAnverso, Fotos.cualfoto == 0);
        Marca(BotonReverso, TextoReverso, Fotos.cualfoto != 0);
        var actual = Fotos.cualfoto == 0 ? 0 : 1;
        var foto = actual == 0 ? Fotos.Resultado1.Picture : Fotos.Resultado2.Picture;
        if (actual != lado || !ReferenceEquals(foto, fotoDelLado))
        {
            lado = actual;
            fotoDelLado = foto;
            Fotos.Imagen.Picture = ReferenceEquals(foto, Vacia) ? null : foto;
        }
        var vacio = Fotos.Imagen.Picture is null && Fotos.Imagen.Feed is not { IsPlaying: true };
        SinFoto.Owner.SetActive(vacio);
        if (vacio)
            SinFoto.Text = actual == 0 ? "Todavía no hay foto del anverso." : "Todavía no hay foto del reverso.";
    }

    private static void Marca(Panel boton, Label texto, bool elegido)
    {
        boton.Fill = elegido ? Theme.Brand : Theme.BrandSoft;
        texto.Color = elegido ? Theme.OnBrand : Theme.Brand;
    }
}
