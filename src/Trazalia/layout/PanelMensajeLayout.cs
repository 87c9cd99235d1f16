using Trazalia.Platform;

namespace Trazalia;

/// <summary>The layout's message panel: every message box also writes its heading and body here.</summary>
public static class PanelMensajeLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Fill(ctx.Canvas, "PanelMensaje");
        s.SetActive(false);
        Ui.Panel(s, Theme.Dim);
        Ui.AddClips(s, 0);
        m.PanelMensaje = s;
        const float w = Theme.CanvasWidth - 2 * Theme.Margin;
        var card = Ui.Card(s, "Tarjeta", Theme.Margin, 300, w, 260);
        m.CabeceraMensaje = Ui.Text(card, "CabeceraMensaje", "", 20, 16, w - 40, 30, Theme.Heading, FontWeight.Bold);
        m.TextoMensaje = Ui.Text(card, "TextoMensaje", "", 20, 52, w - 40, 140, Theme.Body, FontWeight.Regular, null, TextAlign.Start, wrap: true);
        m.TextoMensaje.VerticalAlign = TextAlign.Start;
        Ui.Button(card, "BotonCerrar", "Cerrar", 20, 200, w - 40, 44, ButtonStyle.Secondary)
            .Clicked.Bind(Ui.Panel(s), nameof(CPanel.Muestra), false);
    }
}
