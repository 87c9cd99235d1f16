/*
 * Converts the shared palette once, at type initialisation, into byte-per-channel Raylib colours,
 * so drawing code reads ready values and a palette entry changed later would not show here.
 */
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>The application's palette as Raylib colours, for everything the desktop draws on its own (dialogs, banner, controls).</summary>
public static class Brand
{
    /// <summary>
    /// ToColor clamps a channel to 0..1 and truncates after scaling, so 0.5 becomes 127, not 128.
    /// </summary>
    public static readonly Color Primary = Painter.ToColor(Palette.Brand);
    public static readonly Color PrimaryDark = Painter.ToColor(Palette.BrandDark);
    public static readonly Color PrimarySoft = Painter.ToColor(Palette.BrandSoft);
    public static readonly Color Card = Painter.ToColor(Palette.Surface);
    public static readonly Color Ink = Painter.ToColor(Palette.Ink);
    public static readonly Color InkSoft = Painter.ToColor(Palette.InkSoft);
    public static readonly Color Placeholder = Painter.ToColor(Palette.Placeholder);
    public static readonly Color Line = Painter.ToColor(Palette.Line);
    public static readonly Color Field = Painter.ToColor(Palette.Field);
    public static readonly Color Letterbox = Painter.ToColor(Palette.Letterbox);
    public static readonly Color Dim = Painter.ToColor(Palette.Dim);
    public static readonly Color SwitchOff = Painter.ToColor(Palette.SwitchOff);
    public static readonly Color Background = Painter.ToColor(Palette.Background);
    /// <summary>
    /// The sliced shadow in Painter multiplies this colour's alpha by the card's; the layered
    /// fallback for small cards takes only red, green and blue and sets its own alpha.
    /// </summary>
    public static readonly Color Shadow = Painter.ToColor(Palette.Shadow);

    /// <summary>Corner radius of cards and dialogs, canvas units.</summary>
    public const float CardRadius = 12f;
}
