using System.Numerics;

namespace Trazalia.Platform;

/// <summary>
/// An object of the scene: a name, an active flag, a place in the hierarchy, a transform (local
/// position, z rotation in degrees and scale, all three axes), a layout rectangle and components.
/// Layout coordinates are canvas units with y pointing down; the rectangle's anchors use fractions
/// of the parent with the origin at the bottom left. With equal anchors the object sits at its
/// anchor point plus its local position and has <see cref="Size"/>; with spread anchors it spans
/// them and <see cref="Size"/> is added to that span. Scale and rotation act about the centre.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    internal List<Component> Components { get; } = [];

    public bool IsDestroyed { get; internal set; }

    /// <summary>Listed in <see cref="Scene.Moved"/>.</summary>
    internal bool InMoved { get; set; }

    // Transform: a change moves what is drawn (see Scene.Moved).
    public Vector3 LocalPosition { get; set => Moved(ref field, value); }

    /// <summary>Local rotation about z, degrees; the x and y angles are always 0.</summary>
    public float LocalRotationZ { get; set => Moved(ref field, value); }

    public Vector3 LocalScale { get; set => Moved(ref field, value); } = Vector3.One;

    /// <summary>Group opacity, multiplied down the hierarchy (screen fades).</summary>
    public float Alpha { get; set => Moved(ref field, value); } = 1f;

    // Layout rectangle: a change may move anything around it, so the whole scene is redrawn.
    public Vector2 AnchorMin { get; set => Relaid(ref field, value); } = new(0, 1);

    public Vector2 AnchorMax { get; set => Relaid(ref field, value); } = new(0, 1);

    public Vector2 Size { get; set => Relaid(ref field, value); }

    // Results of the last layout pass.
    public Matrix3x2 WorldMatrix { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Width and height from the last layout pass (canvas units, before scale).</summary>
    public Vector2 RectSize { get; internal set; }

    public float WorldAlpha { get; internal set; } = 1f;

    /// <summary>Clip rectangle in canvas coordinates from enclosing scroll views (x, y, w, h).</summary>
    public Vector4 ClipRect { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o.activeSelf)
                    return false;
            return true;
        }
    }

    /// <summary>Height of the layout rectangle, computed from the parent now.</summary>
    public float RectHeight => ComputeRect(ParentSize()).W;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        Scene.Invalidate();
        if (value && ActiveInHierarchy)
            Scene.AwakeTree(this);
    }

    public void SetParent(SceneObject? parent)
    {
        Parent?.children.Remove(this);
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            parent.children.Add(this);
        }
        Parent = parent;
        Scene.Invalidate();
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>Attaches a component built by the caller (one that takes what it needs in its constructor).</summary>
    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        Components.Add(component);
        Scene.Invalidate();
        if (component is Behaviour behaviour)
            Scene.Register(behaviour);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t)
                return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>First descendant (depth first) with that name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
            var found = child.FindChild(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t)
                yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>Canvas point at the centre of the object's rectangle, after its transforms.</summary>
    public Vector2 WorldCenter => Vector2.Transform(RectSize / 2, WorldMatrix);

    private void Moved<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        Scene.Move(this);
    }

    private void Relaid<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        Scene.Invalidate();
    }

    internal void RemoveChild(SceneObject child)
    {
        children.Remove(child);
        Scene.Invalidate();
    }

    internal Vector4 ComputeRect(Vector2 parentSize)
    {
        var x0 = AnchorMin.X * parentSize.X;
        var x1 = AnchorMax.X * parentSize.X;
        var y0 = (1 - AnchorMax.Y) * parentSize.Y;
        var y1 = (1 - AnchorMin.Y) * parentSize.Y;
        return new Vector4(x0 + LocalPosition.X, y0 + LocalPosition.Y, x1 - x0 + Size.X, y1 - y0 + Size.Y);
    }

    private Vector2 ParentSize()
    {
        if (Parent is null)
            return Scene.CanvasSize;
        var p = Parent.ComputeRect(Parent.ParentSize());
        return new Vector2(p.Z, p.W);
    }

    internal SceneObject CloneTree(Scene scene, CloneMap map)
    {
        var copy = new SceneObject(scene, Name)
        {
            activeSelf = activeSelf,
            LocalPosition = LocalPosition,
            LocalRotationZ = LocalRotationZ,
            LocalScale = LocalScale,
            Alpha = Alpha,
            AnchorMin = AnchorMin,
            AnchorMax = AnchorMax,
            Size = Size,
        };
        map.Add(this, copy);
        foreach (var child in children)
        {
            var c = child.CloneTree(scene, map);
            c.Parent = copy;
            copy.children.Add(c);
        }
        return copy;
    }

    internal void CloneComponents(SceneObject copy)
    {
        foreach (var c in Components)
            copy.Components.Add(c.CopyFor(copy));
        for (var i = 0; i < children.Count; i++)
            children[i].CloneComponents(copy.children[i]);
    }

    internal void FixClonedComponents(CloneMap map)
    {
        foreach (var c in Components)
            c.AfterClone(map);
        foreach (var child in children)
            child.FixClonedComponents(map);
    }

    public override string ToString() => Name;
}
