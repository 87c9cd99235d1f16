using Trazalia.Platform;

namespace Trazalia;

/// <summary>The palette's colours under the screens' names, and the type sizes and spacings every screen uses.</summary>
public static class Theme
{
    public const float CanvasWidth = DesignCanvas.Width;
    public const float CanvasHeight = DesignCanvas.Height;
    public const float HeaderHeight = 64;
    // Spacings sit on one 8-unit grid, so cards, captions and fields line up from screen to screen.
    public const float Margin = 24;
    public const float Gap = 16;
    public const float Radius = 16;
    public const float FieldHeight = 48;
    public const float ButtonHeight = 48;

    /// <summary>From one field's caption to the next one's: caption, field and the space below.</summary>
    public const float FieldStep = 80;

    public const float Title = 22;
    public const float Heading = 18;
    public const float Body = 16;
    public const float Small = 13;

    public static readonly Rgba Brand = Palette.Brand;
    public static readonly Rgba BrandDark = Palette.BrandDark;
    public static readonly Rgba BrandSoft = Palette.BrandSoft;
    public static readonly Rgba Accent = Palette.Accent;
    public static readonly Rgba Danger = Palette.Danger;
    public static readonly Rgba Background = Palette.Background;
    public static readonly Rgba Card = Palette.Surface;
    public static readonly Rgba Text = Palette.Ink;
    public static readonly Rgba Muted = Palette.InkSoft;
    public static readonly Rgba Line = Palette.Line;
    public static readonly Rgba Dim = Palette.Dim;
    public static readonly Rgba OnBrand = Rgba.White;
}
