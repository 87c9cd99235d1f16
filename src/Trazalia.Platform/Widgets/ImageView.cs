namespace Trazalia.Platform;

/// <summary>Shows a picture, or a live camera feed while one is set and playing.</summary>
public sealed class ImageView : Component, IPointerHandler
{
    public Picture? Picture { get; set => Set(ref field, value); }

    /// <summary>A live feed shown instead of <see cref="Picture"/> while it plays.</summary>
    public ICameraFeed? Feed { get; set => Set(ref field, value); }

    public Rgba Tint { get; set => Set(ref field, value); } = Rgba.White;

    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set => Set(ref field, value); } = true;

    public float Radius { get; set => Set(ref field, value); }

    /// <summary>Whether the picture takes pointer input (and so hides what lies behind it from input).</summary>
    public bool RaycastTarget { get; set; }

    bool IPointerHandler.TakesPointer => RaycastTarget;

    bool IPointerHandler.Interactive => false;

    /// <summary>What is shown now: the feed's frame while it plays, else the picture.</summary>
    public Picture? Shown => Feed is { IsPlaying: true, Frame: { } frame } ? frame : Picture;
}
