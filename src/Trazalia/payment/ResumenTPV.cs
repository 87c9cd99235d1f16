using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Keeps the card screen in step with the purchase while it is shown: the summary names the
/// circuit and the day, the amount is the chosen cover type's price and the identity number is
/// the logged-in client's until the user writes another. Texts are rebuilt only when a source changes.
/// </summary>
public sealed class ResumenTPV : Behaviour
{
    public const string SinCircuito = "Circuito por elegir en Adquirir seguro";

    public Label Resumen = null!;
    public Dropdown Circuito = null!;
    public TextInput Dia = null!;
    public Label Precio = null!;
    public Label Importe = null!;
    public TextInput NIF = null!;
    public TextInput DNILogin = null!;

    private string? circuito;
    private string? dia;
    private string? precio;

    protected override void Update()
    {
        if (!ReferenceEquals(circuito, Circuito.CaptionText) || !ReferenceEquals(dia, Dia.Text))
        {
            circuito = Circuito.CaptionText;
            dia = Dia.Text;
            // Opened from the side menu before any circuit was read, it says where the circuit is chosen.
            Resumen.Text = (circuito.Length > 0 ? circuito : SinCircuito) + " · " + dia;
            Resumen.Color = circuito.Length > 0 ? Theme.Text : Theme.Muted;
        }
        if (!ReferenceEquals(precio, Precio.Text))
        {
            precio = Precio.Text;
            Importe.Text = precio;
        }
        if (NIF.Text.Length == 0 && DNILogin.Text.Length > 0 && !NIF.IsFocused)
            NIF.Text = DNILogin.Text;
    }
}
