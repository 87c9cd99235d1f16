using Trazalia.Platform;

namespace Trazalia;

/// <summary>The one brand colour and the few neutrals, type sizes and spacings every screen uses.</summary>
public static class Theme
{
    public const float CanvasWidth = 412;
    public const float CanvasHeight = 892;
    public const float HeaderHeight = 64;
    public const float Margin = 20;
    public const float Gap = 12;
    public const float Radius = 14;
    public const float FieldHeight = 48;
    public const float ButtonHeight = 52;

    public const float Title = 22;
    public const float Heading = 18;
    public const float Body = 16;
    public const float Small = 13;

    public static readonly Rgba Brand = Rgba.Hex("1E4FD8");
    public static readonly Rgba BrandDark = Rgba.Hex("163BA3");
    public static readonly Rgba BrandSoft = Rgba.Hex("E6EDFD");
    public static readonly Rgba Accent = Rgba.Hex("E0473A");
    public static readonly Rgba Danger = Rgba.Hex("C62828");
    public static readonly Rgba Background = Rgba.Hex("F4F6FB");
    public static readonly Rgba Card = Rgba.White;
    public static readonly Rgba Text = Rgba.Hex("1B2330");
    public static readonly Rgba Muted = Rgba.Hex("5B6475");
    public static readonly Rgba Line = Rgba.Hex("D9DEE8");
    public static readonly Rgba Dim = new(0.06f, 0.09f, 0.16f, 0.55f);
    public static readonly Rgba OnBrand = Rgba.White;
}
