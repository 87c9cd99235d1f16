using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Shows a label only once it holds more than its fixed lead-in ("Modalidad: " with nothing after
/// it reads as a blank); sits on the label's parent so it can bring the label back.
/// </summary>
public sealed class RotuloConValor : Behaviour
{
    public Label Rotulo = null!;
    public string Prefijo = "";

    protected override void Update()
    {
        var conValor = Rotulo.Text.Length > Prefijo.Length;
        if (Rotulo.Owner.ActiveSelf != conValor)
            Rotulo.Owner.SetActive(conValor);
    }
}
