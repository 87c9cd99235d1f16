namespace Trazalia.Platform;

/// <summary>Clips its children to its rectangle and scrolls them vertically.</summary>
public sealed class ScrollView : Component, IViewport, IPointerHandler
{
    /// <summary>Height of the scrolled content; the scroll range is content minus viewport.</summary>
    public float ContentHeight { get; set; }

    public float ScrollY { get; private set => Set(ref field, value); }

    public float MaxScroll => MathF.Max(0, ContentHeight - Owner.RectSize.Y);

    public void ScrollBy(float delta) => ScrollTo(ScrollY + delta);

    public void ScrollTo(float y) => ScrollY = Math.Clamp(y, 0, MaxScroll);

    /// <summary>The view stops the pointer from reaching what lies behind it (the wheel scrolls it);
    /// a press on it is no control's.</summary>
    bool IPointerHandler.Interactive => false;

    void IViewport.ContentMeasured(float height)
    {
        ContentHeight = height;
        ScrollTo(ScrollY);
    }
}
