using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Beside an amount label that holds only the number (the text operations read and send), shows
/// the currency in a label of its own, and a prompt instead of a blank while there is no amount.
/// The sign ("Signo") and the prompt ("Aviso") are children of the amount's object, so template
/// rows keep theirs when cloned.
/// </summary>
public sealed class SignoMoneda : Behaviour
{
    private Label? importe;
    private SceneObject? signo;
    private SceneObject? aviso;
    private string? visto;

    protected override void Start()
    {
        importe = Owner.Get<Label>();
        signo = Owner.FindChild("Signo");
        aviso = Owner.FindChild("Aviso");
    }

    protected override void Update()
    {
        if (importe is null || ReferenceEquals(visto, importe.Text))
            return;
        visto = importe.Text;
        var vacio = visto.Trim().Length == 0;
        signo?.SetActive(!vacio && !visto.Contains('€'));
        aviso?.SetActive(vacio);
    }
}
