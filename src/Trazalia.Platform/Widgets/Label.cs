namespace Trazalia.Platform;

/// <summary>Text drawn in the object's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set => Set(ref field, value); } = "";

    public float FontSize { get; set => Set(ref field, value); } = 16;

    public FontWeight Weight { get; set => Set(ref field, value); } = FontWeight.Regular;

    public Rgba Color { get; set => Set(ref field, value); } = Rgba.Black;

    public TextAlign Align { get; set => Set(ref field, value); } = TextAlign.Start;

    public TextAlign VerticalAlign { get; set => Set(ref field, value); } = TextAlign.Center;

    /// <summary>Wrap long text at word boundaries inside the rectangle's width.</summary>
    public bool Wrap { get; set => Set(ref field, value); }

    /// <summary>Underlined (links, tap-to-call numbers).</summary>
    public bool Underline { get; set => Set(ref field, value); }
}
