namespace Trazalia.Platform;

/// <summary>Makes the object as tall as its active children reach (plus <see cref="PaddingBottom"/>).</summary>
public sealed class FitContent : LayoutComponent
{
    public float PaddingBottom { get; set; }

    protected internal override float Arrange()
    {
        var children = Owner.Children;
        var height = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Placed(child))
                continue;
            Measure(child);
            height = MathF.Max(height, child.LocalPosition.Y + child.Size.Y);
        }
        return height + PaddingBottom;
    }
}
