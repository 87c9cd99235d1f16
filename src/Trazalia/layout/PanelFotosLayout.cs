/*
 * Builds the document-photo screen around one viewer image that two components share:
 * `transparente` for the camera feed and `almacena_foto` for the photos. Buttons for the two sides
 * pass 0 for the front and 1 for the back, both when choosing a side and when opening the gallery.
 * The finished photos go to the two image slots of the registration form, so
 * `PanelNuevaAltaLayout.Build` must have run first. `VistaRanuras` is then given the thumbnails,
 * the step buttons and the camera rows, so that it can show the current state.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The identity-document photo screen in two steps, front then back: the viewer shows the chosen
/// side's photo (or the live camera), the camera controls only when a camera is there, the
/// gallery, the save button and the two photos as the form holds them.
/// </summary>
public static class PanelFotosLayout
{
    private const float W = Theme.CanvasWidth - 2 * Theme.Margin;
    /// <summary>
    /// Two columns of this width plus one gap fill `W` exactly, so the right-hand column starts at
    /// `Half + Theme.Gap`.
    /// </summary>
    private const float Half = (W - Theme.Gap) / 2;

    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelFotos", "Fotos del DNI");
        m.PanelFotos = s;
        var preview = Ui.Node(s, "Visor", Theme.Margin, 88, W, 240);
        Ui.Panel(preview, Palette.Viewer, Theme.Radius, raycast: false);
        var sinFoto = Ui.Text(preview, "SinFoto", "", Theme.Margin, 0, W - 2 * Theme.Margin, 240, Theme.Body, FontWeight.Medium, Theme.BrandSoft,
            TextAlign.Center, wrap: true);
        var fondo = Ui.Image(preview, "FondoFoto", 0, 0, W, 240);
        fondo.Radius = Theme.Radius;
        var info = Ui.Text(s, "Info", "Paso 1: el anverso. Paso 2: el reverso. Haz la foto o elígela de la galería.", Theme.Margin, 344, W, 40,
            Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center, wrap: true);

        var camara = s.Add<transparente>();
        // The same image is handed to `almacena_foto` below, so the live feed and a stored photo
        // replace each other in one place.
        camara.FondoFoto = fondo;
        var fotos = s.Add<almacena_foto>();
        fotos.Imagen = fondo;
        // These references are copied now, not looked up later. If the registration form were
        // built after this screen, both slots would stay null here even once the form had its
        // images.
        fotos.Resultado1 = m.Resultado1;
        fotos.Resultado2 = m.Resultado2;
        fotos.Info = info;

        // The rows stack, so the camera row hidden without a camera leaves no gap.
        var pasos = Ui.Node(s, "Pasos", Theme.Margin, 400, W, 0);
        pasos.Add<StackLayout>().Spacing = Theme.Gap;
        var lados = Ui.Node(pasos, "Lados", 0, 0, W, 48);
        var anverso = Ui.Button(lados, "BotonAnverso", "1. Anverso", 0, 0, Half, 48, ButtonStyle.Secondary);
        // The bound argument is the side: 0 for the front, 1 for the back. The gallery buttons
        // below use the same numbers, so a change to one pair must be made in the other.
        anverso.Clicked.Bind(fotos, nameof(almacena_foto.AsignaFondoTextura), 0);
        var reverso = Ui.Button(lados, "BotonReverso", "2. Reverso", Half + Theme.Gap, 0, Half, 48, ButtonStyle.Secondary);
        reverso.Clicked.Bind(fotos, nameof(almacena_foto.AsignaFondoTextura), 1);

        // The capture button fills the first line, and the on and off buttons share a second one
        // that starts at `ButtonHeight + Gap`. All three sit in one node so that they can be
        // hidden together.
        var conCamara = Ui.Node(pasos, "ConCamara", 0, 0, W, 2 * Theme.ButtonHeight + Theme.Gap);
        Ui.Button(conCamara, "BotonCapturar", "Hacer foto", 0, 0, W, Theme.ButtonHeight)
            .Clicked.Bind(fotos, nameof(almacena_foto.TomaYSubeFoto));
        var encender = Ui.Button(conCamara, "BotonCamaraOn", "Encender cámara", 0, Theme.ButtonHeight + Theme.Gap, Half, 48, ButtonStyle.Secondary);
        // Every activation opens a new feed, so the one running is stopped first.
        encender.Clicked.Bind(camara, nameof(transparente.ApagaCamara));
        encender.Clicked.Bind(camara, nameof(transparente.Activacamara));
        Ui.Button(conCamara, "BotonCamaraOff", "Apagar cámara", Half + Theme.Gap, Theme.ButtonHeight + Theme.Gap, Half, 48, ButtonStyle.Secondary)
            .Clicked.Bind(camara, nameof(transparente.ApagaCamara));
        var sinCamara = Ui.Text(pasos, "SinCamara", "No hay ninguna cámara conectada: elige las fotos de la galería.", 0, 0, W, 40,
            Theme.Small, FontWeight.Medium, Theme.Text, TextAlign.Center, wrap: true);

        var galeria = Ui.Node(pasos, "Galeria", 0, 0, W, 48);
        Ui.Button(galeria, "BotonGaleriaAnverso", "Anverso de la galería", 0, 0, Half, 48, ButtonStyle.Secondary)
            .Clicked.Bind(fotos, nameof(almacena_foto.ObtieneFotoGaleria), 0);
        Ui.Button(galeria, "BotonGaleriaReverso", "Reverso de la galería", Half + Theme.Gap, 0, Half, 48, ButtonStyle.Secondary)
            .Clicked.Bind(fotos, nameof(almacena_foto.ObtieneFotoGaleria), 1);
        Ui.Button(pasos, "BotonGuardar", "Guardar foto", 0, 0, W, Theme.ButtonHeight, ButtonStyle.Link)
            .Clicked.Bind(fotos, nameof(almacena_foto.ButtonShare));

        // The height is the 96-unit image, 8 units of space and the 16-unit caption: the captions
        // start at 104 and end at 120.
        var miniaturas = Ui.Node(pasos, "Miniaturas", 0, 0, W, 120);
        var vista = s.Add<VistaRanuras>();
        vista.Fotos = fotos;
        vista.Miniatura1 = Ui.Image(miniaturas, "MiniaturaAnverso", 0, 0, Half, 96);
        vista.Miniatura2 = Ui.Image(miniaturas, "MiniaturaReverso", Half + Theme.Gap, 0, Half, 96);
        Ui.Text(miniaturas, "RotuloMiniaturaAnverso", "Anverso en el formulario", 0, 104, Half, 16, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center);
        Ui.Text(miniaturas, "RotuloMiniaturaReverso", "Reverso en el formulario", Half + Theme.Gap, 104, Half, 16, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center);
        vista.BotonAnverso = anverso.Owner.Require<Panel>();
        vista.BotonReverso = reverso.Owner.Require<Panel>();
        // The caption is found by the child name "Text". The `!` only silences the compiler, so a
        // button without that child would fail here with a null reference while the screen is
        // being built.
        vista.TextoAnverso = anverso.Owner.FindChild("Text")!.Require<Label>();
        vista.TextoReverso = reverso.Owner.FindChild("Text")!.Require<Label>();
        vista.ConCamara = conCamara;
        // `sinCamara` is a label, so its node is passed: hiding the node takes the whole row out
        // of the stack, as with `conCamara`.
        vista.SinCamara = sinCamara.Owner;
        vista.SinFoto = sinFoto;
        // Read once at build time, so the controller must already hold its empty texture when this
        // method runs.
        vista.Vacia = m.TexturaVacia;

        // Closing the screen stops the camera.
        s.FindChild("Volver")!.Require<Button>().Clicked.Bind(camara, nameof(transparente.DesactivaCamara));
    }
}
