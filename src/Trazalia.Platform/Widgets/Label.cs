namespace Trazalia.Platform;

/// <summary>Text drawn in the object's rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 16;

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    public Rgba Color { get; set; } = Rgba.Black;

    public TextAlign Align { get; set; } = TextAlign.Start;

    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;

    /// <summary>Wrap long text at word boundaries inside the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Underlined (links, tap-to-call numbers).</summary>
    public bool Underline { get; set; }
}
