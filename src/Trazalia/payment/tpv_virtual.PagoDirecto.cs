using Trazalia.Platform;

namespace Trazalia;

public sealed partial class tpv_virtual
{
    /// <summary>The pay button of the card screen: validates, then sends the sale.</summary>
    public void LLamaTPV()
    {
        if (!VerificaInformacion())
            return;
        _ = iLLamada();
    }

    private async Task iLLamada()
    {
        Cargando.SetActive(true);
        var descrip = "Compra seguro para " + NombreCircuito.CaptionText + " para día " + ParaFecha.Text;
        var form = FormField.Build(BackendOperations.Venta,
            ("numero", NumTarjeta),
            ("ccv2", CVC2.Text),
            ("fecha", sFechaCad),
            ("importe", Importe.Text),
            ("titular", Titular.Text),
            ("descrip", descrip));
        var result = await Scene.Services.Web.PostFormAsync(Controlador.Settings.BackendUrl + BackendPaths.DirectCardSale, form);
        Cargando.SetActive(false);
        if (!result.Success)
        {
            Controlador.Log(result.Error ?? "");
            Controlador.MuestraMensaje("Atención", "Error de sistema o comunicación, active internet o inténtelo más tarde.");
            return;
        }
        Controlador.Log(result.Text);
        if (BackendMarkers.Has(result.Text, BackendMarkers.Ok))
            return;
        Controlador.CompraRechazada("Entorno de pruebas.");
    }
}
