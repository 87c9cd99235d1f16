namespace Trazalia.Desktop.Rendering;

/// <summary>One line of a wrapped text: a range of the text and its drawn width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
