/*
 * Builds the purchase-history screen and leaves its controls in fields of the controller `ctx.M`,
 * which fills them later. A change in the list calls `OnListaComprasChanged` on that controller,
 * and the button below the details calls `ReenviaEmailCompra`. Rows are stacked by a running
 * offset, so the card's height and the button's place follow from the number of rows.
 * `AvisoCompras` sits on the screen node and is given the notice label, the card and the button's
 * node once they exist.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Purchase history: the list of past purchases, the chosen one's details and the re-send button.</summary>
public static class PanelComprasLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelCompras", "Mis compras");
        m.PanelCompras = s;
        const float w = Theme.CanvasWidth - 2 * Theme.Margin;
        const float x = Theme.Margin;
        m.ListaCompras = Ui.Select(s, "ListaCompras", "Compra", x, 88, w, "Seleccione una compra");
        m.ListaCompras.Changed.Bind(m, nameof(menuini.OnListaComprasChanged));
        var aviso = s.Add<AvisoCompras>();
        aviso.Controlador = m;
        aviso.Aviso = Ui.Text(s, "AvisoCompras", "", x, 168, w, 16, Theme.Small, FontWeight.Medium, Theme.Brand, TextAlign.Center);
        var card = Ui.Card(s, "Detalle", x, 192, w, 520);
        // Both local row functions capture and advance this offset, so the order of the calls
        // below is the order on screen. Each row takes 48 units: 40 of text and 8 of space.
        var y = 16f;
        Label Row(string caption, string name)
        {
            Ui.Text(card, "Rotulo" + name, caption, 16, y, 128, 40, Theme.Small, FontWeight.Medium, Theme.Muted);
            var label = Ui.Text(card, name, "", 144, y, w - 160, 40, Theme.Body, FontWeight.Regular, null, TextAlign.Start, wrap: true);
            y += 48;
            return label;
        }
        // The re-send posts the amount as shown: the sign is a label of its own.
        Label AmountRow(string caption, string name)
        {
            Ui.Text(card, "Rotulo" + name, caption, 16, y, 128, 40, Theme.Small, FontWeight.Medium, Theme.Muted);
            var label = Ui.Amount(card, name, 144, y, w - 160, 40, Theme.Body, Theme.Text, weight: FontWeight.Regular, leading: true);
            y += 48;
            return label;
        }
        m.NombreCliente = Row("Cliente", "NombreCliente");
        m.compFechaVal = Row("Día cubierto", "compFechaVal");
        m.compFechaFin = Row("Fin de cobertura", "compFechaFin");
        m.compCircuito = Row("Circuito", "compCircuito");
        m.compResponsable = Row("Responsable", "compResponsable");
        m.compTelefono = Row("Teléfono", "compTelefono");
        m.compEmail = Row("Email", "compEmail");
        m.compImporte = AmountRow("Importe", "compImporte");
        m.compFechaCompra = Row("Fecha de compra", "compFechaCompra");
        m.compIDcompra = Row("Nº de compra", "compIDcompra");
        // Replaces the provisional height of 520. Ten rows bring `y` to 16 + 10 * 48 = 496, so the
        // card ends up 504 high, and a new row enlarges it without other changes.
        card.Size = card.Size with { Y = y + 8 };
        var reenviar = Ui.Button(s, "BotonReenviar", "Reenviar resguardo por email", x, 192 + y + 8 + Theme.Gap, w, Theme.ButtonHeight);
        reenviar.Clicked.Bind(m, nameof(menuini.ReenviaEmailCompra));
        aviso.Detalle = card;
        aviso.Reenviar = reenviar.Owner;
    }
}
