namespace Trazalia.Platform;

/// <summary>
/// Places the active children one below the other, in order, <see cref="Spacing"/> apart, and
/// takes their total height; inside a scroll view it also sets the scrolled content height. A
/// block that appears or grows pushes everything after it down.
/// </summary>
public sealed class StackLayout : Component
{
    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }
}
