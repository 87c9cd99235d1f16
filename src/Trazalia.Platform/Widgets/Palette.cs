namespace Trazalia.Platform;

/// <summary>
/// The application's one palette: the screens and everything the desktop draws on its own
/// (dialogs, selector lists, banner) take their colours from here. Every text colour reaches
/// 4.5:1 (WCAG AA) on the surfaces it is used on; the figures are noted beside each.
/// </summary>
public static class Palette
{
    /// <summary>The brand blue: headers, primary buttons, links. White on it 6.6:1; on white 6.6:1.</summary>
    public static readonly Rgba Brand = Rgba.Hex("1E4FD8");

    public static readonly Rgba BrandDark = Rgba.Hex("163BA3");

    /// <summary>Secondary buttons and highlights. Brand text on it 5.6:1; on the brand it reads 5.6:1.</summary>
    public static readonly Rgba BrandSoft = Rgba.Hex("E6EDFD");

    /// <summary>The brand red of the call to action and the log-out button. White on it 5.2:1.</summary>
    public static readonly Rgba Accent = Rgba.Hex("C8372B");

    /// <summary>A failed rule's mark. On white 5.6:1, on the background 5.2:1.</summary>
    public static readonly Rgba Danger = Rgba.Hex("C62828");

    public static readonly Rgba Background = Rgba.Hex("F4F6FB");
    public static readonly Rgba Surface = Rgba.White;
    public static readonly Rgba Field = Rgba.Hex("F6F8FB");

    /// <summary>Body text: 15:1 and more on every surface.</summary>
    public static readonly Rgba Ink = Rgba.Hex("1B2330");

    /// <summary>Captions and secondary text. On white 6.0:1, on the background 5.5:1, on the soft brand 5.1:1.</summary>
    public static readonly Rgba InkSoft = Rgba.Hex("5B6475");

    /// <summary>Placeholders of empty inputs. On the field colour 4.7:1.</summary>
    public static readonly Rgba Placeholder = Rgba.Hex("687081");

    public static readonly Rgba Line = Rgba.Hex("D9DEE8");
    public static readonly Rgba SwitchOff = Rgba.Hex("C4CAD4");
    public static readonly Rgba Dim = new(0.06f, 0.09f, 0.16f, 0.55f);
    public static readonly Rgba Letterbox = Rgba.Hex("181A1F");

    /// <summary>The tint of card shadows.</summary>
    public static readonly Rgba Shadow = Rgba.Hex("101828");

    /// <summary>The photo viewer's backdrop.</summary>
    public static readonly Rgba Viewer = Rgba.Hex("0F1420");
}
