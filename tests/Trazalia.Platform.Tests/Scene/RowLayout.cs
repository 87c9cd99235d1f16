namespace Trazalia.Platform.Tests;

/// <summary>A layout kind the platform does not ship: children side by side, as tall as the tallest.</summary>
public sealed class RowLayout : LayoutComponent
{
    protected override float Arrange()
    {
        float x = 0, height = 0;
        foreach (var child in Owner.Children)
        {
            if (!Placed(child))
                continue;
            Measure(child);
            child.LocalPosition = child.LocalPosition with { X = x, Y = 0 };
            x += child.Size.X;
            height = MathF.Max(height, child.Size.Y);
        }
        return height;
    }
}
