using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The photo screen's view of the two document slots: thumbnails that show what the form's photo
/// views hold, and the slot buttons marked for the side the next capture goes to.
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

    protected override void Update()
    {
        Miniatura1.Picture = Fotos.Resultado1.Picture;
        Miniatura2.Picture = Fotos.Resultado2.Picture;
        Marca(BotonAnverso, TextoAnverso, Fotos.cualfoto == 0);
        Marca(BotonReverso, TextoReverso, Fotos.cualfoto != 0);
    }

    private static void Marca(Panel boton, Label texto, bool elegido)
    {
        boton.Fill = elegido ? Theme.Brand : Theme.BrandSoft;
        texto.Color = elegido ? Theme.OnBrand : Theme.Brand;
    }
}
