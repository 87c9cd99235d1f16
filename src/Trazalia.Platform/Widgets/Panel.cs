namespace Trazalia.Platform;

/// <summary>A filled, optionally rounded and bordered rectangle: screens, cards, backgrounds.</summary>
public sealed class Panel : Component
{
    public Rgba Fill { get; set; } = Rgba.White;

    public float Radius { get; set; }

    public Rgba Border { get; set; } = Rgba.Transparent;

    public float BorderWidth { get; set; }

    /// <summary>Soft shadow below the panel (cards, dialogs).</summary>
    public bool Shadow { get; set; }

    /// <summary>Whether the panel takes pointer input (and so hides what lies behind it from input).</summary>
    public bool RaycastTarget { get; set; } = true;
}
