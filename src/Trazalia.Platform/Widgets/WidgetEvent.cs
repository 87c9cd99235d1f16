namespace Trazalia.Platform;

/// <summary>
/// A control's event: code listeners plus operations bound by the layout. Raising it runs the
/// bound operations first, in binding order, then the listeners.
/// </summary>
public sealed class WidgetEvent
{
    private List<Action> listeners = [];
    private List<OperationBinding> bindings = [];

    public IReadOnlyList<OperationBinding> Bindings => bindings;

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Binds a public operation of <paramref name="target"/> without arguments.</summary>
    public void Bind(Behaviour target, string operation) => bindings.Add(new OperationBinding(target, operation));

    /// <summary>Binds a public operation of <paramref name="target"/> taking one fixed argument.</summary>
    public void Bind(Behaviour target, string operation, object argument) =>
        bindings.Add(new OperationBinding(target, operation, argument, true));

    public void Raise()
    {
        for (var i = 0; i < bindings.Count; i++)
            bindings[i].Run();
        for (var i = 0; i < listeners.Count; i++)
            listeners[i]();
    }

    internal WidgetEvent CloneFor(CloneMap map)
    {
        var copy = new WidgetEvent { listeners = [.. listeners] };
        foreach (var b in bindings)
            copy.bindings.Add(b.CloneFor(map));
        return copy;
    }
}
