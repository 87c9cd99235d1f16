/*
 * Builds the message panel over a dimming layer and leaves its heading and body labels in the
 * controller `ctx.M`, which writes the texts. The card holds three groups: the message with its
 * badge, a placeholder for when there is none, and a waiting line with a spinner. `EstadoMensaje`
 * is given the parts that change with the state. The close button hides the panel through its
 * `CPanel`.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The layout's message panel: every message box also writes its heading and body here, so the
/// side menu's "Último mensaje" shows the last one again. Its states are kept by
/// <see cref="EstadoMensaje"/>.
/// </summary>
public static class PanelMensajeLayout
{
    private const float W = Theme.CanvasWidth - 2 * Theme.Margin;
    private const float Inner = W - 2 * Padding;
    private const float Padding = 24;
    private const float Height = 312;

    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Fill(ctx.Canvas, "PanelMensaje");
        s.SetActive(false);
        Ui.Panel(s, Theme.Dim);
        Ui.AddClips(s, 0);
        m.PanelMensaje = s;
        var card = Ui.Card(s, "Tarjeta", Theme.Margin, 288, W, Height);

        // A round badge before the heading: "!" on red for a refusal or error, "i" otherwise.
        var insignia = Ui.Node(card, "Insignia", Padding, Padding, 24, 24);
        // A radius of 12 is half the 24-unit side, which makes the badge round. The panel and its
        // symbol are kept so that `EstadoMensaje` can change both.
        var fondo = Ui.Panel(insignia, Theme.Brand, 12, raycast: false);
        var simbolo = Ui.Text(insignia, "Simbolo", "i", 0, 0, 24, 24, Theme.Body, FontWeight.Bold, Theme.OnBrand, TextAlign.Center);
        m.CabeceraMensaje = Ui.Text(card, "CabeceraMensaje", "", Padding + 32, Padding, Inner - 32, 24, Theme.Heading, FontWeight.Bold);
        m.TextoMensaje = Ui.Text(card, "TextoMensaje", "", Padding, 64, Inner, 128, Theme.Body, FontWeight.Regular, null, TextAlign.Start, wrap: true);
        m.TextoMensaje.VerticalAlign = TextAlign.Start;

        // Covers the same area as the message: both start at `Padding`, and the body ends at 64 +
        // 128 = 192, as this node does at 24 + 168. Showing the two together would print one text
        // over the other.
        var vacio = Ui.Node(card, "SinMensajes", Padding, Padding, Inner, 168);
        Ui.Text(vacio, "Titulo", "Sin mensajes", 0, 0, Inner, 24, Theme.Heading, FontWeight.Bold);
        Ui.Text(vacio, "Texto", "Todavía no hay ningún aviso. Cuando la aplicación le muestre uno, podrá leerlo de nuevo aquí.",
            0, 40, Inner, 64, Theme.Body, FontWeight.Regular, Theme.Muted, TextAlign.Start, wrap: true).VerticalAlign = TextAlign.Start;

        var espera = Ui.Node(card, "Espera", Padding, 200, Inner, 24);
        var giro = Ui.Node(espera, "Spinner", 0, 0, 24, 24);
        Ui.Image(giro, "Anillo", 0, 0, 24, 24, Spinner.Create()).Tint = Theme.Brand;
        giro.Add<rotacion>();
        Ui.Text(espera, "Texto", "Esperando respuesta…", 32, 0, Inner - 32, 24, Theme.Small, FontWeight.Medium, Theme.Muted);

        Ui.Button(card, "BotonCerrar", "Cerrar", Padding, Height - Padding - Theme.ButtonHeight, Inner, Theme.ButtonHeight, ButtonStyle.Secondary)
            .Clicked.Bind(Ui.Panel(s), nameof(CPanel.Muestra), false);

        // Added last because it needs references to nodes created above.
        var estado = s.Add<EstadoMensaje>();
        estado.Controlador = m;
        estado.Vacio = vacio;
        estado.Insignia = fondo;
        estado.Simbolo = simbolo;
        estado.Espera = espera;
    }
}
