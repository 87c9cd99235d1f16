using Trazalia.Platform;

namespace Trazalia;

/// <summary>The identity-document photo screen: camera preview, slot choice, capture, gallery, save.</summary>
public static class PanelFotosLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelFotos", "Fotos del DNI");
        m.PanelFotos = s;
        const float w = Theme.CanvasWidth - 2 * Theme.Margin;
        const float half = (w - Theme.Gap) / 2;
        var preview = Ui.Node(s, "Visor", Theme.Margin, 84, w, 260);
        Ui.Panel(preview, Palette.Viewer, Theme.Radius, raycast: false);
        var fondo = Ui.Image(preview, "FondoFoto", 0, 0, w, 260);
        fondo.Radius = Theme.Radius;
        var info = Ui.Text(s, "Info", "Elige anverso o reverso y haz la foto o cógela de la galería.", Theme.Margin, 352, w, 44,
            Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center, wrap: true);

        var camara = s.Add<transparente>();
        camara.FondoFoto = fondo;
        var fotos = s.Add<almacena_foto>();
        fotos.Imagen = fondo;
        fotos.Resultado1 = m.Resultado1;
        fotos.Resultado2 = m.Resultado2;
        fotos.Info = info;

        var y = 412f;
        var anverso = Ui.Button(s, "BotonAnverso", "Anverso", Theme.Margin, y, half, 48, ButtonStyle.Secondary);
        anverso.Clicked.Bind(fotos, nameof(almacena_foto.AsignaFondoTextura), 0);
        var reverso = Ui.Button(s, "BotonReverso", "Reverso", Theme.Margin + half + Theme.Gap, y, half, 48, ButtonStyle.Secondary);
        reverso.Clicked.Bind(fotos, nameof(almacena_foto.AsignaFondoTextura), 1);
        y += 60;
        Ui.Button(s, "BotonCapturar", "Hacer foto", Theme.Margin, y, w, Theme.ButtonHeight)
            .Clicked.Bind(fotos, nameof(almacena_foto.TomaYSubeFoto));
        y += Theme.ButtonHeight + Theme.Gap;
        Ui.Button(s, "BotonGaleriaAnverso", "Anverso de la galería", Theme.Margin, y, half, 48, ButtonStyle.Secondary)
            .Clicked.Bind(fotos, nameof(almacena_foto.ObtieneFotoGaleria), 0);
        Ui.Button(s, "BotonGaleriaReverso", "Reverso de la galería", Theme.Margin + half + Theme.Gap, y, half, 48, ButtonStyle.Secondary)
            .Clicked.Bind(fotos, nameof(almacena_foto.ObtieneFotoGaleria), 1);
        y += 60;
        var encender = Ui.Button(s, "BotonCamaraOn", "Encender cámara", Theme.Margin, y, half, 48, ButtonStyle.Secondary);
        // Every activation opens a new feed, so the one running is stopped first.
        encender.Clicked.Bind(camara, nameof(transparente.ApagaCamara));
        encender.Clicked.Bind(camara, nameof(transparente.Activacamara));
        Ui.Button(s, "BotonCamaraOff", "Apagar cámara", Theme.Margin + half + Theme.Gap, y, half, 48, ButtonStyle.Secondary)
            .Clicked.Bind(camara, nameof(transparente.ApagaCamara));
        y += 60;
        Ui.Button(s, "BotonGuardar", "Guardar foto", Theme.Margin, y, w, 48, ButtonStyle.Link)
            .Clicked.Bind(fotos, nameof(almacena_foto.ButtonShare));

        y += 60;
        var vista = s.Add<VistaRanuras>();
        vista.Fotos = fotos;
        vista.Miniatura1 = Ui.Image(s, "MiniaturaAnverso", Theme.Margin, y, half, 96);
        vista.Miniatura2 = Ui.Image(s, "MiniaturaReverso", Theme.Margin + half + Theme.Gap, y, half, 96);
        Ui.Text(s, "RotuloMiniaturaAnverso", "Anverso en el formulario", Theme.Margin, y + 98, half, 20, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center);
        Ui.Text(s, "RotuloMiniaturaReverso", "Reverso en el formulario", Theme.Margin + half + Theme.Gap, y + 98, half, 20, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center);
        vista.BotonAnverso = anverso.Owner.Require<Panel>();
        vista.BotonReverso = reverso.Owner.Require<Panel>();
        vista.TextoAnverso = anverso.Owner.FindChild("Text")!.Require<Label>();
        vista.TextoReverso = reverso.Owner.FindChild("Text")!.Require<Label>();

        // Closing the screen stops the camera.
        s.FindChild("Volver")!.Require<Button>().Clicked.Bind(camara, nameof(transparente.DesactivaCamara));
    }
}
