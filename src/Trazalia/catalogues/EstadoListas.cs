using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Every list says where it stands instead of showing a blank: the form's and the circuit
/// screen's selectors while they hold no option, the cover-type list (loading, failed, none) and
/// the centre list's first read and an answer that lists no centre. Texts are written only when
/// they change.
/// </summary>
public sealed class EstadoListas : Behaviour
{
    public menuini Controlador = null!;
    public Label AvisoModalidades = null!;
    public Label SinCentros = null!;

    protected override void Update()
    {
        var m = Controlador;
        Aviso(m.Provincias, m.AvisoProvincias);
        Aviso(m.Poblacion, m.AvisoMunicipios);
        Aviso(m.ddNacionalidad, m.AvisoNaciones);
        Aviso(m.dCircuitos, m.AvisoCircuitos);
        Aviso(m.ListaCompras, m.AvisoCompras);
        var modalidades = m.AvisoModalidades;
        var conPlantilla = !m.itemModalidad.IsDestroyed;
        // Until the rows are built, the template row itself carries the notice, so no blank card shows.
        if (conPlantilla)
            Pon(m.itemModalidad.FindChild("Descripcion")?.Get<Label>(), modalidades);
        AvisoModalidades.Owner.SetActive(!conPlantilla && modalidades.Length > 0);
        Pon(AvisoModalidades, modalidades);
        if (m.CargandoCentros && !m.itemCentro.IsDestroyed)
            Pon(m.itemCentro.FindChild("txCentro")?.Get<Label>(), "Cargando centros…");
        // The rows replace the template row; with none, the screen would show its intro alone.
        SinCentros.Owner.SetActive(m.itemCentro.IsDestroyed && TextHelpers.RecordCount(m.objCentros) == 0);
    }

    /// <summary>The placeholder is drawn only while the caption is empty, so it can always be kept current.</summary>
    private static void Aviso(Dropdown selector, string texto)
    {
        if (!ReferenceEquals(selector.Placeholder, texto))
            selector.Placeholder = texto;
    }

    private static void Pon(Label? label, string texto)
    {
        if (label is not null && !ReferenceEquals(label.Text, texto) && label.Text != texto)
            label.Text = texto;
    }
}
