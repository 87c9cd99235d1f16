namespace Trazalia;

public sealed partial class tpv_virtual
{
    /// <summary>
    /// The waiting card's button: the payment check at once, so completing the purchase does not
    /// depend on the window getting the focus back. The same one check per payment page holds.
    /// </summary>
    public void BotonCompruebaPago()
    {
        if (!BotonPulsado)
            return;
        if (comprobando)
        {
            Controlador.Log("Comprobación del pago ya en curso: no se inicia otra.");
            return;
        }
        comprobando = true;
        CompruebaPagoIndirecto();
    }
}
