namespace Trazalia.Platform;

/// <summary>
/// A component that shows its object's children through the object's rectangle, scrolled: the
/// layout pass clips the children to the rectangle and moves them up by <see cref="ScrollY"/>,
/// and reports the height their layout took; the wheel over it and the keyboard focus moving to
/// a child out of sight scroll it.
/// </summary>
public interface IViewport
{
    float ScrollY { get; }

    void ScrollBy(float delta);

    /// <summary>The layout pass measured the content (the child with a layout component) at <paramref name="height"/>.</summary>
    void ContentMeasured(float height);
}
