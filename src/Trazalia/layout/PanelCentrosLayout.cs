using Trazalia.Platform;

namespace Trazalia;

/// <summary>Authorised medical centres: rows cloned from the template inside a scroll view.</summary>
public static class PanelCentrosLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Screen(ctx.Canvas, "PanelCentrosConcertados", "Centros médicos");
        s.SetActive(false);
        m.PanelCentrosConcertados = s;
        const float w = Theme.CanvasWidth - 2 * Theme.Margin;
        var fondo = Ui.Scroll(s, "ListaCentros", Theme.HeaderHeight, 800);
        // The list ends above the policy button rather than under it.
        fondo.Parent!.Size = fondo.Parent.Size with { Y = -(Theme.HeaderHeight + 88) };
        m.centroFondo = fondo;
        Ui.Text(fondo, "Aviso", "Centros autorizados para atender a pilotos accidentados en entrenamientos.",
            Theme.Margin, 16, w, 40, Theme.Small, FontWeight.Regular, Theme.Muted, wrap: true);
        // 102 units tall: with the 10 units the rows are stacked apart, each row starts on the grid.
        var item = Ui.Card(fondo, "itemCentro", Theme.Margin, 64, w, 102);
        Ui.Text(item, "txCentro", "", 16, 16, w - 32, 24, Theme.Body, FontWeight.Bold, null, TextAlign.Start);
        Ui.Text(item, "Domicilio", "", 16, 40, w - 32, 24, Theme.Small, FontWeight.Regular, Theme.Muted);
        var tel = Ui.Text(item, "Telefono", "", 16, 64, w - 32, 24, Theme.Body, FontWeight.Medium, Theme.Brand);
        tel.Underline = true;
        tel.Owner.Add<MarcaTelefono>();
        m.itemCentro = item;
        // Where the rows would start: said when the answer lists no centre (see EstadoListas).
        var sinCentros = Ui.Text(fondo, "SinCentros", "No hay centros autorizados en la lista ahora mismo. Vuelva a consultarla más tarde.",
            Theme.Margin, 64, w, 48, Theme.Body, FontWeight.Medium, Theme.Muted, TextAlign.Center, wrap: true);
        sinCentros.Owner.SetActive(false);
        ctx.Interface.Require<EstadoListas>().SinCentros = sinCentros;
        // It opens the policy, so it says so.
        Ui.Button(s, "BotonCuadroMedico", "Ver la póliza (PDF)", Theme.Margin, Theme.CanvasHeight - 72, w, Theme.ButtonHeight, ButtonStyle.Primary)
            .Clicked.Bind(m, nameof(menuini.DescargarCentrosConcertados));
    }
}
