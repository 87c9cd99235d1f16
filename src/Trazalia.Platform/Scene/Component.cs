namespace Trazalia.Platform;

/// <summary>Something attached to a scene object: a widget's state or a behaviour.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Scene Scene => Owner.Scene;

    internal void Attach(SceneObject target) => owner = target;

    /// <summary>Tells the scene that something this component shows changed, so the next frame is drawn.</summary>
    protected void Invalidate() => owner?.Scene.Invalidate();

    /// <summary>Sets <paramref name="field"/> and invalidates the scene when the value really changes.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Invalidate();
    }

    /// <summary>Copies this component for a clone of its object; references inside the cloned
    /// subtree are remapped afterwards, by <see cref="AfterClone"/>.</summary>
    internal Component CopyFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        return copy;
    }

    internal void AfterClone(CloneMap map) => OnCloned(map);

    /// <summary>Fixes up a fresh copy: deep-copy owned lists, remap object references.</summary>
    protected virtual void OnCloned(CloneMap map)
    {
    }
}
