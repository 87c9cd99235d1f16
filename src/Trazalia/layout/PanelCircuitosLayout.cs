using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The circuit screen (also the payment terminal's sales screen): cover-type buttons, the
/// confirmation card, the circuit with its contact, the day, the terms and the purchase button.
/// </summary>
public static class PanelCircuitosLayout
{
    private const float W = Theme.CanvasWidth - 2 * Theme.Margin;

    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelCircuitos", "Adquirir seguro");
        m.PanelCircuitos = s;
        ctx.Tpv.PanelVenta = s;
        var c = Ui.Scroll(s, "Compra", Theme.HeaderHeight, 1200);
        c.Add<StackLayout>().Spacing = Theme.Gap;
        const float x = Theme.Margin;

        var paso1 = Ui.Node(c, "Paso1", 0, 0, Theme.CanvasWidth, 0);
        paso1.Add<FitContent>();
        Ui.Text(paso1, "TituloModalidad", "1. Elige la modalidad", x, 16, W, 28, Theme.Heading, FontWeight.Bold);
        var lista = Ui.Node(paso1, "Modalidades", x, 56, W, 82);
        lista.Add<FitContent>();
        m.itemModalidad = BuildItemModalidad(lista);

        var confirm = Ui.Card(c, "PanelConfirmaModalidad", x, 0, W, 112);
        confirm.SetActive(false);
        Ui.AddClips(confirm, 20);
        m.PanelConfirmaModalidad = confirm;
        Ui.Text(confirm, "Elegida", "Modalidad elegida", 16, 10, W - 32, 20, Theme.Small, FontWeight.Medium, Theme.Muted);
        m.confirmModalidad = Ui.Text(confirm, "confirmModalidad", "", 16, 32, W - 120, 26, Theme.Body, FontWeight.Bold);
        m.confirmDuracion = Ui.Text(confirm, "confirmDuracion", "", 16, 60, W - 120, 22, Theme.Small);
        m.confirmCodigo = Ui.Text(confirm, "confirmCodigo", "", 16, 82, W - 120, 20, Theme.Small, FontWeight.Regular, Theme.Muted);
        m.confirmPrecio = Ui.Text(confirm, "confirmPrecio", "", W - 116, 36, 100, 40, Theme.Title, FontWeight.Bold, Theme.Brand, TextAlign.End);

        var paso2 = Ui.Node(c, "Paso2", 0, 0, Theme.CanvasWidth, 0);
        var y = 8f;
        Ui.Text(paso2, "TituloCircuito", "2. Elige circuito y día", x, y, W, 28, Theme.Heading, FontWeight.Bold);
        y += 40;
        m.dCircuitos = Ui.Select(paso2, "dCircuitos", "Circuito", x, y, W);
        m.dCircuitos.Changed.Bind(m, nameof(menuini.OnCircuitoCambia));
        ctx.Tpv.NombreCircuito = m.dCircuitos;
        y += 76;
        var contacto = Ui.Card(paso2, "Contacto", x, y, W, 150);
        Ui.Text(contacto, "RotuloResponsable", "Responsable", 16, 10, W - 32, 18, Theme.Small, FontWeight.Medium, Theme.Muted);
        m.cirResponsable = Ui.Text(contacto, "cirResponsable", "", 16, 28, W - 32, 24);
        m.cirTelefono = Ui.Text(contacto, "cirTelefono", "", 16, 56, W / 2 - 16, 24, Theme.Body, FontWeight.Medium, Theme.Brand);
        m.cirTelefono.Underline = true;
        m.cirTelefono.Owner.Add<MarcaTelefono>();
        m.cirEmail = Ui.Text(contacto, "cirEmail", "", 16, 84, W - 32, 24, Theme.Small, FontWeight.Regular, Theme.Muted);
        const float half = (W - 32 - Theme.Gap) / 2;
        Ui.Button(contacto, "BotonSMS", "Enviar SMS", 16, 112, half, 30, ButtonStyle.Secondary).Clicked.Bind(m, "EnviaSMS");
        Ui.Button(contacto, "BotonEmail", "Enviar email", 16 + half + Theme.Gap, 112, half, 30, ButtonStyle.Secondary).Clicked.Bind(m, "EnviaEmail");
        y += 162;

        m.DiaCompra = Ui.Input(paso2, "DiaCompra", "Día del entrenamiento", x, y, W - 132, "dd/mm/aaaa");
        m.DiaCompra.EndEdit.Bind(m, nameof(menuini.OnDiaCompraExit));
        ctx.Tpv.ParaFecha = m.DiaCompra;
        var botonDia = Ui.Button(paso2, "BotonDia", "Elegir día", x + W - 120, y + 20, 120, Theme.FieldHeight, ButtonStyle.Secondary);
        var picker = botonDia.Owner.Add<DatePickerAndroid>();
        picker.DiaCompra = m.DiaCompra;
        botonDia.Clicked.Bind(picker, nameof(DatePickerAndroid.BotonFechaPulsado));
        y += 84;
        Ui.Text(paso2, "RotuloImporte", "Importe", x, y, W / 2, 24, Theme.Body, FontWeight.Medium, Theme.Muted);
        m.cirImporte = Ui.Text(paso2, "cirImporte", "", x + W / 2, y, W / 2, 24, Theme.Title, FontWeight.Bold, Theme.Brand, TextAlign.End);
        y += 36;
        m.textTipo = Ui.Text(paso2, "textTipo", "Modalidad: ", x, y, W, 22, Theme.Small, FontWeight.Regular, Theme.Muted);
        y += 30;
        m.AceptaTerminos = Ui.Switch(paso2, "AceptaTerminos", "Acepto los términos y condiciones de la póliza", x, y, W, 44);
        y += 56;
        Ui.Button(paso2, "BotonComprar", "Comprar seguro", x, y, W, Theme.ButtonHeight).Clicked.Bind(m, "VerificaCompra");
        y += Theme.ButtonHeight + Theme.Gap;
        Ui.Button(paso2, "BotonPagoTarjeta", "Pagar con tarjeta", x, y, W, 44, ButtonStyle.Secondary);
        y += 56;
        Ui.Button(paso2, "BotonRecargarCircuitos", "Actualizar circuitos", x, y, W, 40, ButtonStyle.Link)
            .Clicked.Bind(m, nameof(menuini.DescargaCircuitos));
        y += 60;
        paso2.Size = paso2.Size with { Y = y };
    }

    /// <summary>The cover-type button template: four labels, the left image and the tap behaviour.</summary>
    private static SceneObject BuildItemModalidad(SceneObject parent)
    {
        var item = Ui.Node(parent, "itemModalidad", 0, 0, W, 72);
        Ui.Panel(item, Theme.Card, Theme.Radius, shadow: true);
        item.Add<Button>().Clicked.Bind(item.Add<botonModalidadClick>(), nameof(botonModalidadClick.BotonPulsado));
        item.Add<PointerListener>();
        var izq = Ui.Image(item, "ImageIzq", 0, 0, 8, 72, Picture.Solid(1, 1, 255, 255, 255));
        izq.Tint = Theme.Brand;
        izq.PreserveAspect = false;
        Ui.Text(item, "Descripcion", "", 20, 10, W - 130, 26, Theme.Body, FontWeight.Bold);
        Ui.Text(item, "Duracion", "", 20, 38, W - 130, 22, Theme.Small, FontWeight.Regular, Theme.Muted);
        Ui.Text(item, "Precio", "", W - 110, 10, 94, 30, Theme.Heading, FontWeight.Bold, Theme.Brand, TextAlign.End);
        Ui.Text(item, "Code", "", W - 110, 42, 94, 20, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.End);
        return item;
    }
}
