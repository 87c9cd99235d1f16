namespace Trazalia.Platform;

/// <summary>Maps objects of a cloned subtree to their copies, so components can point at the copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<SceneObject, SceneObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(SceneObject original, SceneObject copy) => map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it was part of the clone, else the original.</summary>
    public SceneObject? Remap(SceneObject? original) =>
        original is not null && map.TryGetValue(original, out var copy) ? copy : original;

    /// <summary>The same component on the copy of its object, when that object was cloned.</summary>
    public T? Remap<T>(T? component) where T : Component
    {
        if (component is null)
            return null;
        var target = Remap(component.Owner);
        if (ReferenceEquals(target, component.Owner))
            return component;
        var index = component.Owner.Components.IndexOf(component);
        return index >= 0 && index < target!.Components.Count ? target.Components[index] as T : component;
    }
}
