using Raylib_cs;

namespace Trazalia.Desktop.Rendering;

/// <summary>The colours of everything the desktop draws on its own (dialogs, banner, controls).</summary>
public static class Brand
{
    public static readonly Color Primary = new(30, 79, 216, 255);
    public static readonly Color PrimaryDark = new(21, 57, 160, 255);
    public static readonly Color PrimarySoft = new(226, 234, 252, 255);
    public static readonly Color Card = new(255, 255, 255, 255);
    public static readonly Color Ink = new(26, 32, 44, 255);
    public static readonly Color InkSoft = new(90, 100, 118, 255);
    public static readonly Color Placeholder = new(150, 158, 172, 255);
    public static readonly Color Line = new(214, 219, 228, 255);
    public static readonly Color Field = new(246, 248, 251, 255);
    public static readonly Color Letterbox = new(24, 26, 31, 255);
    public static readonly Color Dim = new(12, 16, 28, 140);
    public static readonly Color SwitchOff = new(196, 202, 212, 255);

    /// <summary>Corner radius of cards and dialogs, canvas units.</summary>
    public const float CardRadius = 12f;
}
