/*
 * Builds the card payment screen; the inputs and the amount go to the terminal object `ctx.Tpv`,
 * and only the screen node goes to the controller `ctx.M`. Card number and expiry each have one
 * handler while typing and another when editing ends. `ResumenTPV` links this screen to the
 * circuit, day, price and login controls of the other screens. Those references are copied here,
 * so the screens that create them must be built first.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The card payment screen of the payment terminal.</summary>
public static class PanelTPVLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var t = ctx.Tpv;
        var s = Ui.Screen(ctx.Canvas, "PanelTPV", "Pago con tarjeta");
        m.PanelTPV = s;
        var form = s.Add<Form>();
        const float w = Theme.CanvasWidth - 2 * Theme.Margin;
        const float half = (w - Theme.Gap) / 2;
        const float x = Theme.Margin;
        var y = 88f;
        t.NumeroTarjeta = Ui.Input(s, "NumeroTarjeta", "Número de tarjeta", x, y, w, "0000 0000 0000 0000", ContentType.IntegerNumber);
        // The limit is applied at each change, but the spaces between groups of four only when
        // editing ends, so the text is not regrouped while the user types. The expiry field below
        // works the same way.
        t.NumeroTarjeta.ValueChanged.Bind(t, nameof(tpv_virtual.LimitaCaracteresTar));
        t.NumeroTarjeta.EndEdit.Bind(t, nameof(tpv_virtual.PonEspacioCada4));
        y += Theme.FieldStep;
        t.FechaCad = Ui.Input(s, "FechaCad", "Caducidad (mm/aa)", x, y, half, "mm/aa");
        t.FechaCad.ValueChanged.Bind(t, nameof(tpv_virtual.LimitaCaracteresFecha));
        t.FechaCad.EndEdit.Bind(t, nameof(tpv_virtual.ArreglaFecha));
        t.CVC2 = Ui.Input(s, "CVC2", "CVC", x + half + Theme.Gap, y, half, "123", ContentType.Pin, password: true);
        y += Theme.FieldStep;
        t.Titular = Ui.Input(s, "Titular", "Titular de la tarjeta", x, y, w, "Como aparece en la tarjeta", ContentType.Name);
        y += Theme.FieldStep;
        Ui.Text(s, "RotuloResumen", "Circuito y día", x, y, w, 24, Theme.Small, FontWeight.Medium, Theme.Muted);
        // The button starts 120 units before the right edge and this label ends 136 before it,
        // which leaves 16 between them.
        var resumen = Ui.Text(s, "Resumen", "", x, y + 24, w - 136, 48, Theme.Body, FontWeight.Medium, null, TextAlign.Start, wrap: true);
        Ui.Button(s, "BotonFechaTPV", "Elegir día", x + w - 120, y + 24, 120, Theme.FieldHeight, ButtonStyle.Secondary)
            .Clicked.Bind(t, nameof(tpv_virtual.OnDatePicker));
        y += Theme.FieldStep + 8;
        t.NIF = Ui.Input(s, "NIF", "DNI / NIF", x, y, w, "", upper: true);
        y += Theme.FieldStep + 8;
        Ui.Text(s, "RotuloImporte", "Importe", x, y, half, 32, Theme.Body, FontWeight.Medium, Theme.Muted);
        // The direct sale sends this label's text: the currency sign is a label of its own.
        t.Importe = Ui.Amount(s, "Importe", x + half + Theme.Gap, y, half, 32, Theme.Title, prompt: "Elija la modalidad en Adquirir seguro");
        y += 48;
        var pagar = Ui.Button(s, "BotonPagar", "Pagar", x, y, w, Theme.ButtonHeight);
        pagar.Clicked.Bind(t, nameof(tpv_virtual.LLamaTPV));
        // Submitting the form and clicking the button both lead to `LLamaTPV`.
        form.Submit = pagar;

        var sync = s.Add<ResumenTPV>();
        sync.Resumen = resumen;
        sync.Circuito = m.dCircuitos;
        sync.Dia = m.DiaCompra;
        sync.Precio = m.confirmPrecio;
        sync.Importe = t.Importe;
        sync.NIF = t.NIF;
        // `PanelLoginLayout.Build` assigns this input, so it must run before this method;
        // otherwise a null reference would be stored and not corrected later.
        sync.DNILogin = m.DNILogin;
    }
}
