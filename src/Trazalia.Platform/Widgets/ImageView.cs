namespace Trazalia.Platform;

/// <summary>Shows a picture, or a live camera feed while one is set and playing.</summary>
public sealed class ImageView : Component
{
    public Picture? Picture { get; set; }

    /// <summary>A live feed shown instead of <see cref="Picture"/> while it plays.</summary>
    public ICameraFeed? Feed { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Fit the picture inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; } = true;

    public float Radius { get; set; }

    public bool RaycastTarget { get; set; }

    /// <summary>What is shown now: the feed's frame while it plays, else the picture.</summary>
    public Picture? Shown => Feed is { IsPlaying: true, Frame: { } frame } ? frame : Picture;
}
