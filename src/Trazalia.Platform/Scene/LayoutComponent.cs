namespace Trazalia.Platform;

/// <summary>
/// A component that places its object's children and gives the object its height (a stack, a
/// flow of tiles, a block as tall as its content). The layout pass asks it before it works out the
/// object's own rectangle, so what it sets counts in the same frame; inside a viewport the height
/// it gives is also the viewport's content height. An object carries one at most.
/// </summary>
public abstract class LayoutComponent : Component
{
    /// <summary>Places the children of <see cref="Component.Owner"/> and returns the height they take.</summary>
    protected internal abstract float Arrange();

    /// <summary>Whether <paramref name="child"/> takes part in the layout (active, not destroyed).</summary>
    protected static bool Placed(SceneObject child) => child.ActiveSelf && !child.IsDestroyed;

    /// <summary>Lays out <paramref name="child"/>'s own layout component first, so its height is final.</summary>
    protected static void Measure(SceneObject child) => LayoutPass.Measure(child);
}
