namespace Trazalia.Platform;

/// <summary>
/// Places the active children one below the other, in order, <see cref="Spacing"/> apart, and
/// takes their total height; inside a scroll view it also sets the scrolled content height. A
/// block that appears or grows pushes everything after it down.
/// </summary>
public sealed class StackLayout : LayoutComponent
{
    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    protected internal override float Arrange()
    {
        var children = Owner.Children;
        var y = PaddingTop;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Placed(child))
                continue;
            Measure(child);
            child.LocalPosition = child.LocalPosition with { Y = y };
            y += child.Size.Y + Spacing;
        }
        return y - Spacing + PaddingBottom;
    }
}
