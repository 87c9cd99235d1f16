namespace Trazalia.Platform;

/// <summary>
/// Places the active children left to right in rows that wrap at the object's width, each child
/// keeping its own size, and takes the rows' height: hiding a tile closes its gap.
/// </summary>
public sealed class FlowLayout : LayoutComponent
{
    public float Spacing { get; set; }

    protected internal override float Arrange()
    {
        var children = Owner.Children;
        var width = Owner.Size.X;
        float x = 0, y = 0, row = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Placed(child))
                continue;
            if (x > 0 && x + child.Size.X > width + 0.5f)
            {
                x = 0;
                y += row + Spacing;
                row = 0;
            }
            child.LocalPosition = child.LocalPosition with { X = x, Y = y };
            x += child.Size.X + Spacing;
            row = MathF.Max(row, child.Size.Y);
        }
        return y + row;
    }
}
