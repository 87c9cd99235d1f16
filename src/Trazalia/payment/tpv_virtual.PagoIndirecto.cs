using Trazalia.Platform;

namespace Trazalia;

public sealed partial class tpv_virtual
{
    // A payment check is scheduled or its request is in flight. Further regains of the focus in
    // that time start no second check: a second confirmation would record the purchase twice.
    private bool comprobando;

    // The last check of an opened payment page got no answer (transfer failure).
    private bool sinRespuesta;

    /// <summary>Opens the hosted payment page for the identity number and the amount shown.</summary>
    public void LLamadaIndirecta()
    {
        BotonPulsado = true;
        Scene.Services.UrlOpener.Open(Controlador.Settings.BackendUrl + BackendPaths.HostedPayment
                                      + "?" + PaymentText.HashField + "=" + PaymentText.Hash(NIF.Text, Importe.Text));
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!PanelVenta.ActiveInHierarchy || !BotonPulsado || !hasFocus)
            return;
        if (comprobando)
        {
            Controlador.Log("Comprobación del pago ya en curso: no se inicia otra.");
            return;
        }
        comprobando = true;
        Invoke(nameof(CompruebaPagoIndirecto), 1.1f);
    }

    private void CompruebaPagoIndirecto() => _ = iCompruebaPagoIndirecto();

    /// <summary>
    /// The purchase button while the last check of an opened payment page got no answer: checks
    /// that payment again now, instead of a new purchase (true), so a payment made is not missed.
    /// </summary>
    internal bool CompruebaDeNuevo()
    {
        if (!sinRespuesta)
            return false;
        if (!comprobando)
        {
            comprobando = true;
            CompruebaPagoIndirecto();
        }
        return true;
    }

    private async Task iCompruebaPagoIndirecto()
    {
        var result = await FormOperation(Controlador.Settings.BackendUrl + BackendPaths.PaymentCheck, BackendOperations.Verifica,
            ("user", NIF.Text));
        comprobando = false;
        if (!result.Success)
        {
            // The payment page was opened and its outcome is still unknown: the next regain of the
            // focus, or the purchase button, asks again.
            Controlador.Log(result.Error ?? "");
            sinRespuesta = true;
            Controlador.MuestraMensaje("Atención", "Error de sistema o comunicación, active internet o inténtelo más tarde.");
            return;
        }
        BotonPulsado = false;
        sinRespuesta = false;
        var text = result.Text;
        Controlador.Log(text);
        if (BackendMarkers.Has(text, BackendMarkers.Ok))
        {
            if (text.Length < BackendMarkers.Ok.Length + BackendMarkers.PaymentIdLength)
            {
                Controlador.Log("Respuesta de pago sin identificador de 12 caracteres tras __OK__: la compra no se registra.");
            }
            else
            {
                var id = text.Substring(BackendMarkers.Ok.Length, BackendMarkers.PaymentIdLength);
                Controlador.Log(id);
                Controlador.CompraFinalizada(id);
            }
        }
        if (BackendMarkers.Has(text, BackendMarkers.Fail))
            Controlador.MuestraMensaje("Error", "Error en la transacción de tarjeta, consulte con su federación. Respuesta: " + text);
    }
}
