using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Marks a form field whose rule failed: a red border and its caption in red, scrolled into view,
/// until the rider changes what it holds (the text of an input, the choice of a selector, or the
/// photos of the photo block). The message box of the rule still says why.
/// </summary>
public sealed class MarcaCampo : Behaviour
{
    /// <summary>Space left above the marked field's caption when the form scrolls to it.</summary>
    private const float Holgura = 16;

    public Panel Borde = null!;
    public Label? Rotulo;

    /// <summary>For the photo block: the two photo views whose pictures count as its value.</summary>
    public ImageView? Foto1;
    public ImageView? Foto2;

    private TextInput? texto;
    private Dropdown? selector;
    private Rgba bordeNormal;
    private float anchoNormal;
    private Rgba rotuloNormal;
    private string textoMarcado = "";
    private int eleccionMarcada;
    private Picture? foto1Marcada;
    private Picture? foto2Marcada;

    public bool Marcado { get; private set; }

    /// <summary>Marks the field of <paramref name="campo"/> (when it has one) and, with <paramref name="revela"/>, scrolls to it.</summary>
    public static void Marca(SceneObject campo, bool revela = true) => campo.Get<MarcaCampo>()?.Marca(revela);

    public void Marca(bool revela = true)
    {
        Enlaza();
        if (!Marcado)
        {
            bordeNormal = Borde.Border;
            anchoNormal = Borde.BorderWidth;
            rotuloNormal = Rotulo?.Color ?? default;
        }
        Marcado = true;
        textoMarcado = texto?.Text ?? "";
        eleccionMarcada = selector?.Value ?? 0;
        foto1Marcada = Foto1?.Picture;
        foto2Marcada = Foto2?.Picture;
        Borde.Border = Theme.Danger;
        Borde.BorderWidth = 2;
        if (Rotulo is not null)
            Rotulo.Color = Theme.Danger;
        if (revela)
            Revela();
    }

    protected override void Update()
    {
        if (Marcado && Cambiado())
            Desmarca();
    }

    private void Desmarca()
    {
        Marcado = false;
        Borde.Border = bordeNormal;
        Borde.BorderWidth = anchoNormal;
        if (Rotulo is not null)
            Rotulo.Color = rotuloNormal;
    }

    private bool Cambiado() =>
        (texto is not null && !string.Equals(texto.Text, textoMarcado, StringComparison.Ordinal))
        || (selector is not null && selector.Value != eleccionMarcada)
        || (Foto1 is not null && !ReferenceEquals(Foto1.Picture, foto1Marcada))
        || (Foto2 is not null && !ReferenceEquals(Foto2.Picture, foto2Marcada));

    private void Enlaza()
    {
        texto ??= Owner.Get<TextInput>();
        selector ??= Owner.Get<Dropdown>();
    }

    /// <summary>Scrolls the enclosing scroll view so the caption (or the field) sits near its top.</summary>
    private void Revela()
    {
        var arriba = Rotulo?.Owner ?? Owner;
        for (var o = Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<ScrollView>() is not { } scroll)
                continue;
            var y = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, arriba.WorldMatrix).Y;
            var vista = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, o.WorldMatrix).Y;
            scroll.ScrollBy(y - vista - Holgura);
            return;
        }
    }
}
