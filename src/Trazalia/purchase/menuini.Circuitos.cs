/*
 * Drives the choice of circuit when buying cover: opening the screen retries paid purchases not
 * yet recorded and starts a list read, whose answer fills the dropdown and then the selected
 * circuit's labels. The dropdown and objCircuitos share one index, option i being record i. The
 * caption and the day set here are what the purchase code later sends as circuit and day.
 */
using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The chosen circuit's contact labels and price, the cover type line, the last answer.
    public Label cirResponsable = null!;
    public Label cirEmail = null!;
    public Label cirImporte = null!;
    public Label textTipo = null!;
    public JsonNode? objCircuitos;

    /// <summary>The home screen's button that starts buying cover.</summary>
    public void AccionAdquirirSeguro()
    {
        if (registrado == "NO")
        {
            MuestraMensaje("Atención", "Entre al sistema (login) antes de adquirir. Si no está registrado, por favor, regístrese.");
            return;
        }
        PanelInicial.SetActive(false);
        ReintentaComprasPendientes();
        // Not awaited: the panel is shown without waiting for the answer, which fills it later.
        _ = RequestCircuitos(UploadData_URL);
        Muestra(PanelCircuitos, true);
        textTipo.Text = "Modalidad: " + confirmDuracion.Text;
    }

    /// <summary>Reloads the circuit list (bound to the reload control of the circuit screen).</summary>
    public void DescargaCircuitos() => _ = RequestCircuitos(UploadData_URL);

    public async Task RequestCircuitos(string url)
    {
        var result = await FormOperation(url, BackendOperations.ListaCircuitos);
        // Covers a failed transfer and a Fail answer alike; both return before parsing, so the
        // earlier list and labels stay.
        fallanCircuitos = !result.Success || BackendMarkers.Has(result.Text, BackendMarkers.Fail);
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema.");
            return;
        }
        if (fallanCircuitos)
        {
            MuestraMensaje("Atención", "Lista de circuitos no encontrada.");
            return;
        }
        objCircuitos = TextHelpers.ParseJson(result.Text);
        RellenaCircuitos();
        OnCircuitoCambia();
    }

    public void RellenaCircuitos()
    {
        dCircuitos.ClearOptions();
        var count = TextHelpers.RecordCount(objCircuitos);
        for (var i = 0; i < count; i++)
            dCircuitos.AddOption(TextHelpers.Field(objCircuitos, i, "nombre") ?? "");
        dCircuitos.Value = 0;
        // The purchase sends this caption as its circuit, so it is set to the first record's name,
        // or "" when there is none.
        dCircuitos.CaptionText = TextHelpers.Field(objCircuitos, 0, "nombre") ?? "";
        // A reload, also one from DescargaCircuitos, puts the purchase day back to today,
        // replacing a day already entered.
        PonDiaCompra(Scene.Services.Clock.LocalNow());
    }

    /// <summary>Shows the selected circuit's contact data and the chosen cover type's price.</summary>
    public void OnCircuitoCambia()
    {
        var i = dCircuitos.Value;
        cirResponsable.Text = TextHelpers.Field(objCircuitos, i, "responsable") ?? "";
        cirTelefono.Text = TextHelpers.Field(objCircuitos, i, "telefono") ?? "";
        cirEmail.Text = TextHelpers.Field(objCircuitos, i, "email") ?? "";
        // This notice also appears after a list load, and cirImporte then keeps its previous text.
        if (TieneLicencia && EsFederado)
        {
            MuestraMensaje("Atención", "Usted está federado. Si desea comunicar un entrenamiento, por favor, hágalo desde la zona privada en el menú inicial. Para otras gestiones, puede continuar con la compra del seguro de entrenamiento.");
            return;
        }
        cirImporte.Text = confirmPrecio.Text;
    }
}
