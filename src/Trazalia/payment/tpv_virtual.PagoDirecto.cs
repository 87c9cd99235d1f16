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
        var descrip = "Compra seguro para " + NombreCircuito.CaptionText + " para día " + ParaFecha.Text;
        var result = await FormOperation(Controlador.Settings.BackendUrl + BackendPaths.DirectCardSale, BackendOperations.Venta,
            ("numero", NumTarjeta),
            ("ccv2", CVC2.Text),
            ("fecha", sFechaCad),
            ("importe", Importe.Text),
            ("titular", Titular.Text),
            ("descrip", descrip));
        if (!result.Success)
        {
            Controlador.Log(result.Error ?? "");
            Controlador.MuestraMensaje("Atención", "Error de sistema o comunicación, active internet o inténtelo más tarde.");
            return;
        }
        Controlador.Log(result.Text);
        if (!BackendMarkers.Has(result.Text, BackendMarkers.Ok))
        {
            Controlador.CompraRechazada("Entorno de pruebas.");
            return;
        }
        // The rider has paid: the purchase follows, as after a confirmed hosted payment.
        var (id, referencia) = Identificador(result.Text);
        if (id is not null)
            Controlador.CompraFinalizada(id);
        else
            Controlador.AvisaPagoNoRegistrado(referencia, "venta aceptada sin identificador de pago: " + result.Text);
    }

    /// <summary>
    /// The payment identifier of an accepted sale: the 12 letters and digits right after a leading
    /// "__OK__", followed by the end or a blank. Without one, the reference is whatever word
    /// follows the marker directly, if any.
    /// </summary>
    internal static (string? Id, string? Referencia) Identificador(string text)
    {
        if (!text.StartsWith(BackendMarkers.Ok, StringComparison.Ordinal))
            return (null, null);
        var resto = text[BackendMarkers.Ok.Length..];
        var fin = 0;
        while (fin < resto.Length && !char.IsWhiteSpace(resto[fin]))
            fin++;
        var palabra = resto[..fin];
        if (palabra.Length == BackendMarkers.PaymentIdLength && palabra.All(char.IsAsciiLetterOrDigit))
            return (palabra, null);
        return (null, palabra.Length > 0 ? palabra : null);
    }
}
