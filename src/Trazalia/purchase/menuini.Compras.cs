/*
 * Shows the client's purchase history and asks the backend to send a purchase's receipt email
 * again. A read goes from ObtieneCompras through RequestCompras to RellenaCompras, which rebuilds
 * the selector, and OnListaComprasChanged then copies the chosen record into the labels. The
 * re-send takes the purchase's id, days, circuit, email and amount from those labels, so it
 * depends on a purchase being shown first.
 */
using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The history's selector and the selected purchase's labels.
    public Label compResponsable = null!;
    public Label compTelefono = null!;
    public Label compEmail = null!;
    public Label compImporte = null!;
    public Label compFechaVal = null!;
    public Label compFechaCompra = null!;
    public Label compCircuito = null!;
    public Label compFechaFin = null!;
    public Label compIDcompra = null!;
    public Label NombreCliente = null!;
    public JsonNode? objCompras;
    /// <summary>
    /// Must already carry a query, because RequestCompras appends the client with "&amp;".
    /// </summary>
    public string URLLeecompras = settings.BackendUrl + BackendPaths.Purchases + BackendOperations.Query(BackendOperations.LeeCompras);

    /// <summary>Opens the purchase history: reads the list for a logged-in client.</summary>
    public void ObtieneCompras()
    {
        Log(DiaCompra.Text);
        if (registrado == "SI")
            _ = RequestCompras(URLLeecompras);
    }

    // List reads in flight; the history says "loading" while there is one.
    private int comprasEnCurso;
    /// <summary>
    /// Outcome of the last read to finish; a success clears it.
    /// </summary>
    private bool comprasFallidas;
    /// <summary>
    /// Stays true once a read has succeeded; a later failure still shows, because EstadoCompras
    /// tests comprasFallidas first.
    /// </summary>
    private bool comprasLeidas;

    /// <summary>What the history can say of its list: loading, failed, or read.</summary>
    public EstadoCompras EstadoCompras => comprasEnCurso > 0 ? EstadoCompras.Cargando
        : comprasFallidas ? EstadoCompras.Fallida
        : comprasLeidas ? EstadoCompras.Leida
        : EstadoCompras.SinLeer;

    public async Task RequestCompras(string url)
    {
        var address = url + "&cliente=" + TextHelpers.Escape(DNI.Text);
        Log(address);
        // A count, not a flag: with two reads open, the first to end leaves 1 and the history
        // still says it is loading.
        comprasEnCurso++;
        var result = await CatalogueRead(address, overlay: false);
        comprasEnCurso--;
        comprasFallidas = !result.Success;
        // On failure objCompras and the selector keep the previous list. No message box is raised
        // here: AvisoCompras turns the Fallida state into the hint.
        if (!result.Success)
        {
            Log(result.Error ?? "");
            return;
        }
        comprasLeidas = true;
        objCompras = TextHelpers.ParseJson(result.Text);
        Log(result.Text);
        RellenaCompras();
    }

    public void RellenaCompras()
    {
        ListaCompras.ClearOptions();
        // Added even when there are no records, which is why AvisoCompras takes a count of 1 or
        // less as an empty list.
        ListaCompras.AddOption("Seleccione una compra");
        var ultima = "";
        var count = TextHelpers.RecordCount(objCompras);
        for (var i = 0; i < count; i++)
        {
            ultima = (TextHelpers.Field(objCompras, i, "FechaValidez") ?? "") + " " + (TextHelpers.Field(objCompras, i, "Circuito") ?? "");
            ListaCompras.AddOption(ultima);
        }
        ListaCompras.CaptionText = ultima;
        ListaCompras.Value = 1;
        // Called directly, so the labels are refilled from the new records without relying on the
        // selector to report a change.
        OnListaComprasChanged();
    }

    /// <summary>Shows the selected purchase; the placeholder entry empties the labels.</summary>
    public void OnListaComprasChanged()
    {
        var i = ListaCompras.Value;
        Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (i <= 0)
        {
            foreach (var label in DetalleCompra())
                label.Text = "";
            return;
        }
        // Entry 0 is the placeholder, so entry 3 reads record 2; a missing field becomes "", which
        // clears what the previous purchase left in the label.
        string Campo(string key) => TextHelpers.Field(objCompras, i - 1, key) ?? "";
        compFechaVal.Text = Campo("FechaValidez");
        compFechaCompra.Text = Campo("FechaCompra");
        compCircuito.Text = Campo("Circuito");
        compResponsable.Text = Campo("Responsable");
        compTelefono.Text = Campo("Telefono");
        compEmail.Text = Campo("Email");
        compImporte.Text = Campo("ImportePagado");
        compFechaFin.Text = Campo("FechaFinal");
        compIDcompra.Text = Campo("id");
        NombreCliente.Text = Campo("NIF") + " " + Campo("NombreCliente");
    }

    public void ReenviaEmailCompra() => _ = iReenviaEmailCompra();

    private async Task iReenviaEmailCompra()
    {
        var result = await FormOperation(URLGrabacompra, BackendOperations.ReenviaEmail,
            ("NIF", DNI.Text),
            ("idcompra", compIDcompra.Text),
            ("FechaValidez", compFechaVal.Text),
            ("FechaCompra", compFechaCompra.Text),
            ("Circuito", compCircuito.Text),
            ("Email", compEmail.Text),
            ("ImportePagado", compImporte.Text),
            ("Modalidad", confirmModalidad.Text),
            ("Duracion", confirmDuracion.Text),
            ("EsFederado", EsFederado ? "SI" : "NO"));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema.");
            return;
        }
        Log(result.Text);
        // An answer without the Fail marker counts as sent; one with it leaves only the log entry
        // above.
        if (!BackendMarkers.Has(result.Text, BackendMarkers.Fail))
            MuestraMensaje("Información", "Email comprobante enviado con éxito.");
    }

    /// <summary>
    /// The same labels that OnListaComprasChanged fills. One filled there but left out here would
    /// keep the previous purchase's text when the placeholder is chosen.
    /// </summary>
    private Label[] DetalleCompra() =>
        [compFechaVal, compFechaCompra, compCircuito, compResponsable, compTelefono, compEmail, compImporte, compFechaFin, compIDcompra, NombreCliente];
}
