using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Beside an amount label that holds only the number (the text operations read and send), shows
/// the currency in a label of its own, and a prompt instead of a blank while there is no amount.
/// An amount that fills later than the choice it prices can name a label that already holds it
/// (<see cref="Elegido"/>): until the amount fills, that price shows with its sign in place of the prompt.
/// An amount that reads from its left edge shows number and sign together in "Junto" instead.
/// The sign ("Signo"), the prompt ("Aviso"), the early price ("Previo") and "Junto" are children
/// of the amount's object, so template rows keep theirs when cloned.
/// </summary>
public sealed class SignoMoneda : Behaviour
{
    public Label? Elegido;
    private Label? importe;
    private SceneObject? signo;
    private SceneObject? aviso;
    private Label? previo;
    private Label? junto;
    private string? visto;
    private string? vistoElegido;

    protected override void Start()
    {
        importe = Owner.Get<Label>();
        signo = Owner.FindChild("Signo");
        aviso = Owner.FindChild("Aviso");
        previo = Owner.FindChild("Previo")?.Get<Label>();
        junto = Owner.FindChild("Junto")?.Get<Label>();
    }

    protected override void Update()
    {
        var elegido = Elegido?.Text ?? "";
        if (importe is null || (ReferenceEquals(visto, importe.Text) && ReferenceEquals(vistoElegido, elegido)))
            return;
        visto = importe.Text;
        vistoElegido = elegido;
        var vacio = visto.Trim().Length == 0;
        var conPrevio = vacio && previo is not null && elegido.Trim().Length > 0;
        signo?.SetActive(!vacio && !visto.Contains('€'));
        aviso?.SetActive(vacio && !conPrevio);
        if (junto is not null)
        {
            junto.Text = vacio ? "" : ConSigno(visto);
            junto.Owner.SetActive(!vacio);
        }
        if (previo is null)
            return;
        if (conPrevio)
            previo.Text = ConSigno(elegido);
        previo.Owner.SetActive(conPrevio);
    }

    private static string ConSigno(string importe) => importe.Contains('€') ? importe : importe + " €";
}
