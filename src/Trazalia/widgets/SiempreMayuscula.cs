using Trazalia.Platform;

namespace Trazalia;

/// <summary>Keeps a text input's text in capital letters as the user types.</summary>
public sealed class SiempreMayuscula : Behaviour
{
    private TextInput? mtexto;

    protected override void Start()
    {
        mtexto = Owner.Get<TextInput>();
        mtexto?.ValueChanged.AddListener(AMayuscula);
    }

    public void AMayuscula(string txt)
    {
        if (mtexto is not null)
            mtexto.Text = TextHelpers.Upper(mtexto.Text);
    }
}
