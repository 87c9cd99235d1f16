/*
 * Builds the purchase screen as a scrolling stack of three blocks: the cover list, the hidden
 * confirmation card and the circuit, day and payment step. Nearly every control is stored in a
 * field of the main controller as it is made, and the payment terminal receives the same screen,
 * circuit selector and day input, so both read one set of values. The waiting-for-payment card is
 * laid over the scroll view at the end. Other builders depend on this one for the EstadoListas
 * component and find some buttons by name.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The circuit screen (also the payment terminal's sales screen): cover-type buttons, the
/// confirmation card, the circuit with its contact, the day, the terms and the purchase button.
/// </summary>
public static class PanelCircuitosLayout
{
    /// <summary>
    /// The width left between the side margins; cards and labels below derive their own widths from
    /// it.
    /// </summary>
    private const float W = Theme.CanvasWidth - 2 * Theme.Margin;

    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelCircuitos", "Adquirir seguro");
        m.PanelCircuitos = s;
        ctx.Tpv.PanelVenta = s;
        var c = Ui.Scroll(s, "Compra", Theme.HeaderHeight, 1200);
        // The stack sets Paso1, the confirmation card and Paso2 one under another, which is why
        // all three are created at y 0.
        c.Add<StackLayout>().Spacing = Theme.Gap;
        const float x = Theme.Margin;

        // Created with no height: FitContent sizes it, and the list inside it, from the content,
        // since the number of cover rows is not known here.
        var paso1 = Ui.Node(c, "Paso1", 0, 0, Theme.CanvasWidth, 0);
        paso1.Add<FitContent>();
        Ui.Text(paso1, "TituloModalidad", "1. Elige la modalidad", x, 16, W, 28, Theme.Heading, FontWeight.Bold);
        var lista = Ui.Node(paso1, "Modalidades", x, 56, W, 80);
        lista.Add<FitContent>();
        m.itemModalidad = BuildItemModalidad(lista);
        // Placed at the list's own position, x and 56, so the message stands where the rows would
        // be; it starts hidden.
        var aviso = Ui.Text(paso1, "AvisoModalidades", "", x, 56, W, 40, Theme.Small, FontWeight.Medium, Theme.Muted, wrap: true);
        aviso.Owner.SetActive(false);
        // The component is added to the central object here, and PanelCentrosLayout later obtains
        // it with Require, so this builder has to run before that one.
        var estados = ctx.Interface.Add<EstadoListas>();
        estados.Controlador = m;
        estados.AvisoModalidades = aviso;

        var confirm = Ui.Card(c, "PanelConfirmaModalidad", x, 0, W, 104);
        confirm.SetActive(false);
        Ui.AddClips(confirm, 20);
        m.PanelConfirmaModalidad = confirm;
        Ui.Text(confirm, "Elegida", "Modalidad elegida", 16, 16, W - 32, 16, Theme.Small, FontWeight.Medium, Theme.Muted);
        // Starting at 16 with width W - 152, the text ends at W - 136, exactly where the price
        // begins; a wider label would run under the amount.
        m.confirmModalidad = Ui.Text(confirm, "confirmModalidad", "", 16, 40, W - 152, 24, Theme.Body, FontWeight.Bold);
        m.confirmDuracion = Ui.Text(confirm, "confirmDuracion", "", 16, 64, W - 152, 24, Theme.Small);
        // The cover code travels with the purchase but means nothing to a rider: kept, not shown.
        m.confirmCodigo = Ui.Text(confirm, "confirmCodigo", "", 16, 88, W - 152, 16, Theme.Small, FontWeight.Regular, Theme.Muted);
        m.confirmCodigo.Owner.SetActive(false);
        m.confirmPrecio = Ui.Amount(confirm, "confirmPrecio", W - 136, 32, 120, 40, Theme.Title);

        var paso2 = Ui.Node(c, "Paso2", 0, 0, Theme.CanvasWidth, 0);
        // Running vertical position inside Paso2: each control is placed at y, then y moves past
        // it. A control inserted without its own step overlaps the next one.
        var y = 8f;
        Ui.Text(paso2, "TituloCircuito", "2. Elige circuito y día", x, y, W, 28, Theme.Heading, FontWeight.Bold);
        y += 40;
        m.dCircuitos = Ui.Select(paso2, "dCircuitos", "Circuito", x, y, W);
        m.dCircuitos.Changed.Bind(m, nameof(menuini.OnCircuitoCambia));
        ctx.Tpv.NombreCircuito = m.dCircuitos;
        y += Theme.FieldStep;
        var contacto = Ui.Card(paso2, "Contacto", x, y, W, 224);
        // This caption and the hint below it start at the same point, 16, 16. AvisoContacto
        // receives both, together with the three contact labels, to tell the empty state from the
        // filled one.
        var rotulo = Ui.Text(contacto, "RotuloResponsable", "Responsable", 16, 16, W - 32, 16, Theme.Small, FontWeight.Medium, Theme.Muted);
        var sinDatos = Ui.Text(contacto, "SinContacto", "El responsable del circuito y su contacto aparecerán al elegir un circuito.",
            16, 16, W - 32, 40, Theme.Small, FontWeight.Medium, Theme.Muted, wrap: true);
        m.cirResponsable = Ui.Text(contacto, "cirResponsable", "", 16, 32, W - 32, 24);
        m.cirTelefono = Ui.Text(contacto, "cirTelefono", "", 16, 64, W / 2 - 16, 24, Theme.Body, FontWeight.Medium, Theme.Brand);
        m.cirTelefono.Underline = true;
        m.cirTelefono.Owner.Add<MarcaTelefono>();
        m.cirEmail = Ui.Text(contacto, "cirEmail", "", 16, 88, W - 32, 24, Theme.Small, FontWeight.Regular, Theme.Muted);
        // Both send the circuit's details to the rider's own mobile and address.
        Ui.Button(contacto, "BotonSMS", "Enviarme los datos por SMS", 16, 120, W - 32, 40, ButtonStyle.Secondary).Clicked.Bind(m, nameof(menuini.EnviaSMS));
        Ui.Button(contacto, "BotonEmail", "Enviarme los datos por email", 16, 168, W - 32, 40, ButtonStyle.Secondary).Clicked.Bind(m, nameof(menuini.EnviaEmail));
        var avisoContacto = contacto.Add<AvisoContacto>();
        avisoContacto.Datos = [m.cirResponsable, m.cirTelefono, m.cirEmail];
        avisoContacto.Rotulo = rotulo.Owner;
        avisoContacto.Aviso = sinDatos.Owner;
        // Repeats the contact card's height, which is its last button's 168 + 40 plus 16 of
        // padding; change both together.
        y += 224 + Theme.Gap;

        // The input ends at W - 132 and the button starts at W - 120, leaving 12 units between
        // them.
        m.DiaCompra = Ui.Input(paso2, "DiaCompra", "Día del entrenamiento", x, y, W - 132, "dd/mm/aaaa");
        m.DiaCompra.EndEdit.Bind(m, nameof(menuini.OnDiaCompraExit));
        ctx.Tpv.ParaFecha = m.DiaCompra;
        var botonDia = Ui.Button(paso2, "BotonDia", "Elegir día", x + W - 120, y + 24, 120, Theme.FieldHeight, ButtonStyle.Secondary);
        var picker = botonDia.Owner.Add<DatePickerAndroid>();
        // The picker works on the same input the rider types in, so the terminal's ParaFecha
        // refers to the chosen day too.
        picker.DiaCompra = m.DiaCompra;
        botonDia.Clicked.Bind(picker, nameof(DatePickerAndroid.BotonFechaPulsado));
        y += Theme.FieldStep + 8;
        Ui.Text(paso2, "RotuloImporte", "Importe", x, y, W / 2, 24, Theme.Body, FontWeight.Medium, Theme.Muted);
        // Takes confirmPrecio as its chosen amount, so the confirmation card must already be
        // built.
        m.cirImporte = Ui.Amount(paso2, "cirImporte", x + W / 2, y, W / 2, 24, Theme.Title, prompt: "Elija modalidad y circuito", chosen: m.confirmPrecio);
        // "Modalidad: " and the duration as it was on entering the screen: the confirmation card
        // above names the chosen cover and its duration as they are now, so this line stays hidden.
        m.textTipo = Ui.Text(paso2, "textTipo", "Modalidad: ", x, y, W, 24, Theme.Small, FontWeight.Regular, Theme.Muted);
        // It sits exactly on RotuloImporte and takes no step of y, so activating it would draw one
        // text over the other.
        m.textTipo.Owner.SetActive(false);
        y += 40;
        m.AceptaTerminos = Ui.Switch(paso2, "AceptaTerminos", "Acepto los términos y condiciones de la póliza", x, y, W, 48);
        y += 64;
        Ui.Button(paso2, "BotonComprar", "Comprar seguro", x, y, W, Theme.ButtonHeight).Clicked.Bind(m, nameof(menuini.VerificaCompra));
        y += Theme.ButtonHeight + Theme.Gap;
        // Left unbound here: NavegacionLayout finds it by this name and binds it once the
        // card-payment screen exists.
        Ui.Button(paso2, "BotonPagoTarjeta", "Pagar con tarjeta", x, y, W, Theme.ButtonHeight, ButtonStyle.Secondary);
        y += Theme.ButtonHeight + Theme.Gap;
        Ui.Button(paso2, "BotonRecargarCircuitos", "Actualizar circuitos", x, y, W, Theme.ButtonHeight, ButtonStyle.Link)
            .Clicked.Bind(m, nameof(menuini.DescargaCircuitos));
        y += Theme.ButtonHeight + 2 * Theme.Gap;
        // Paso2 has no FitContent, so its height is the final y: 384 fixed units plus two field
        // steps, three button heights and five gaps.
        paso2.Size = paso2.Size with { Y = y };

        BuildEsperaPago(s, ctx.Tpv);
    }

    /// <summary>The card shown while the rider pays on the hosted page, with a button that checks the payment at once.</summary>
    private static void BuildEsperaPago(SceneObject screen, tpv_virtual tpv)
    {
        // The card hangs from the screen, not the scroll content, so it stays 24 units above the
        // canvas bottom while the rest scrolls.
        const float h = 168;
        var card = Ui.Card(screen, "EsperaPago", Theme.Margin, Theme.CanvasHeight - h - 24, W, h);
        // Makes the card itself take taps, so they do not fall through to the controls beneath it.
        card.Require<Panel>().RaycastTarget = true;
        card.SetActive(false);
        Ui.Text(card, "TituloEspera", "Pago en curso", 16, 16, W - 32, 24, Theme.Heading, FontWeight.Bold);
        Ui.Text(card, "TextoEspera", "Complete el pago en la página que se ha abierto y vuelva a la aplicación", 16, 48, W - 32, 48,
            Theme.Body, FontWeight.Regular, Theme.Muted, wrap: true);
        Ui.Button(card, "BotonComprobarPago", "Ya he pagado: comprobar el pago", 16, 104, W - 32, Theme.ButtonHeight)
            .Clicked.Bind(tpv, nameof(tpv_virtual.BotonCompruebaPago));
        // Added to the screen because the card starts inactive; the component holds the card as a
        // reference instead.
        var espera = screen.Add<EsperaPago>();
        espera.Terminal = tpv;
        espera.Tarjeta = card;
    }

    /// <summary>The cover-type button template: four labels, the left image and the tap behaviour.</summary>
    private static SceneObject BuildItemModalidad(SceneObject parent)
    {
        // 70 units tall: with the 10 units the rows are stacked apart, each row starts on the grid.
        var item = Ui.Node(parent, "itemModalidad", 0, 0, W, 70);
        Ui.Panel(item, Theme.Card, Theme.Radius, shadow: true);
        item.Add<Button>().Clicked.Bind(item.Add<botonModalidadClick>(), nameof(botonModalidadClick.BotonPulsado));
        item.Add<PointerListener>();
        // A single white pixel, coloured by the tint; with the aspect ratio released it stretches
        // into an 8 by 70 bar.
        var izq = Ui.Image(item, "ImageIzq", 0, 0, 8, 70, Picture.Solid(1, 1, 255, 255, 255));
        izq.Tint = Theme.Brand;
        izq.PreserveAspect = false;
        // Text from 24 with width W - 136 ends at W - 112, where the price column starts.
        Ui.Text(item, "Descripcion", "", 24, 8, W - 136, 28, Theme.Body, FontWeight.Bold);
        Ui.Text(item, "Duracion", "", 24, 40, W - 136, 24, Theme.Small, FontWeight.Regular, Theme.Muted);
        Ui.Amount(item, "Precio", W - 112, 16, 96, 40, Theme.Heading);
        // The code names the row and goes with the choice; riders never see it.
        Ui.Text(item, "Code", "", W - 112, 48, 96, 16, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.End).Owner.SetActive(false);
        return item;
    }
}
