namespace Trazalia.Platform;

/// <summary>A filled, optionally rounded and bordered rectangle: screens, cards, backgrounds.</summary>
public sealed class Panel : Component, IPointerHandler
{
    public Rgba Fill { get; set => Set(ref field, value); } = Rgba.White;

    public float Radius { get; set => Set(ref field, value); }

    public Rgba Border { get; set => Set(ref field, value); } = Rgba.Transparent;

    public float BorderWidth { get; set => Set(ref field, value); }

    /// <summary>Soft shadow below the panel (cards, dialogs).</summary>
    public bool Shadow { get; set => Set(ref field, value); }

    /// <summary>Whether the panel takes pointer input (and so hides what lies behind it from input).</summary>
    public bool RaycastTarget { get; set; } = true;

    bool IPointerHandler.TakesPointer => RaycastTarget;

    /// <summary>A panel only stops the pointer; a press on it is no control's.</summary>
    bool IPointerHandler.Interactive => false;
}
