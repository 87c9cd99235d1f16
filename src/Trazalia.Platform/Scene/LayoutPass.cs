using System.Numerics;

namespace Trazalia.Platform;

/// <summary>
/// The layout pass of a frame: top down, each active object's layout component places its
/// children first, then the object gets its world matrix, size, opacity and clip rectangle from
/// its parent's; a viewport clips and scrolls its children.
/// </summary>
internal static class LayoutPass
{
    public static void Run(Scene scene)
    {
        var canvas = scene.CanvasSize;
        var clip = new Vector4(0, 0, canvas.X, canvas.Y);
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            LayoutTree(roots[i], Matrix3x2.Identity, canvas, 1f, clip);
    }

    /// <summary>Applies the object's layout component to its children and its own height.</summary>
    public static void Measure(SceneObject obj)
    {
        if (obj.Get<LayoutComponent>() is not { } layout)
            return;
        var height = layout.Arrange();
        obj.Size = obj.Size with { Y = height };
        obj.Parent?.Get<IViewport>()?.ContentMeasured(height);
    }

    private static void LayoutTree(SceneObject obj, Matrix3x2 parentWorld, Vector2 parentSize, float parentAlpha, Vector4 clip)
    {
        if (!obj.ActiveSelf)
            return;
        Measure(obj);
        var rect = obj.ComputeRect(parentSize);
        var size = new Vector2(rect.Z, rect.W);
        var centre = size / 2;
        var local = Matrix3x2.CreateTranslation(-centre)
                    * Matrix3x2.CreateScale(obj.LocalScale.X, obj.LocalScale.Y)
                    * Matrix3x2.CreateRotation(obj.LocalRotationZ * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(centre + new Vector2(rect.X, rect.Y));
        var world = local * parentWorld;
        obj.WorldMatrix = world;
        obj.RectSize = size;
        obj.WorldAlpha = parentAlpha * obj.Alpha;
        obj.ClipRect = clip;

        var childClip = clip;
        if (obj.Get<IViewport>() is { } viewport)
        {
            var topLeft = Vector2.Transform(Vector2.Zero, world);
            var bottomRight = Vector2.Transform(size, world);
            childClip = ClipRects.Intersect(clip, new Vector4(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y));
            world = Matrix3x2.CreateTranslation(0, -viewport.ScrollY) * world;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            LayoutTree(children[i], world, size, obj.WorldAlpha, childClip);
    }
}
