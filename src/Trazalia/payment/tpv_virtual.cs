using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The payment terminal, on the same object as the main controller. It holds the card inputs and
/// the two strings derived from them; card data live only here and in the inputs, never stored.
/// Each subsystem of the terminal adds its operations in a partial file.
/// </summary>
public sealed partial class tpv_virtual : RequestBehaviour
{
    public TextInput NumeroTarjeta = null!;
    public TextInput Titular = null!;
    public TextInput CVC2 = null!;
    public TextInput FechaCad = null!;
    public Dropdown NombreCircuito = null!;
    public TextInput ParaFecha = null!;
    public TextInput NIF = null!;
    public SceneObject PanelVenta = null!;
    public Label Importe = null!;
    public string NumTarjeta = "";
    public string sFechaCad = "";
    public bool BotonPulsado;

    /// <summary>The main controller on the terminal's own object.</summary>
    internal menuini Controlador => Owner.Require<menuini>();
}
