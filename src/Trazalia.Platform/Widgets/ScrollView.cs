namespace Trazalia.Platform;

/// <summary>Clips its children to its rectangle and scrolls them vertically.</summary>
public sealed class ScrollView : Component
{
    /// <summary>Height of the scrolled content; the scroll range is content minus viewport.</summary>
    public float ContentHeight { get; set; }

    public float ScrollY { get; private set => Set(ref field, value); }

    public float MaxScroll => MathF.Max(0, ContentHeight - Owner.RectSize.Y);

    public void ScrollBy(float delta) => ScrollTo(ScrollY + delta);

    public void ScrollTo(float y) => ScrollY = Math.Clamp(y, 0, MaxScroll);
}
