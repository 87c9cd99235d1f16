using System.Globalization;
using System.Text;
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
                                      + Convert.ToBase64String(Encoding.UTF8.GetBytes(TextoPago(NIF.Text, Importe.Text))));
    }

    /// <summary>The payment text: identity number and amount, then the prefix's length in UTF-16
    /// code units and the sum of those code units.</summary>
    internal static string TextoPago(string nif, string importe)
    {
        var texto = "{\"NIF\":\"" + nif + "\",\"IMPORTE\":\"" + importe + "\",";
        var val = texto.Length;
        var checksum = 0;
        for (var i = 0; i < val; i++)
            checksum += texto[i];
        return texto + "\"VAL\":\"" + val.ToString(CultureInfo.InvariantCulture)
                     + "\",\"CHECKSUM\":\"" + checksum.ToString(CultureInfo.InvariantCulture) + "\"}";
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
        Cargando.SetActive(true);
        var result = await Scene.Services.Web.PostFormAsync(Controlador.Settings.BackendUrl + BackendPaths.PaymentCheck,
            FormField.Build(BackendOperations.Verifica, ("user", NIF.Text)));
        Cargando.SetActive(false);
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
            if (text.Length < 18)
            {
                Controlador.Log("Respuesta de pago sin identificador de 12 caracteres tras __OK__: la compra no se registra.");
            }
            else
            {
                var id = text.Substring(6, 12);
                Controlador.Log(id);
                Controlador.CompraFinalizada(id);
            }
        }
        if (BackendMarkers.Has(text, BackendMarkers.Fail))
            Controlador.MuestraMensaje("Error", "Error en la transacción de tarjeta, consulte con su federación. Respuesta: " + text);
    }
}
