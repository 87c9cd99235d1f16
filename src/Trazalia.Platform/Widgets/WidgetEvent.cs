namespace Trazalia.Platform;

/// <summary>
/// A control's event: code listeners plus operations bound by the layout. Raising it runs the
/// bound operations first, in binding order, then the listeners. What one of them throws (or what
/// an operation's task ends with) is reported to the scene and the others still run.
/// </summary>
public sealed class WidgetEvent
{
    private List<Action> listeners = [];
    private readonly List<OperationBinding> bindings = [];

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
        {
            try
            {
                if (bindings[i].Run() is Task task)
                    bindings[i].Target.Scene.ObserveFault(task);
            }
            catch (Exception e) when (Scene.Current is { } scene)
            {
                scene.ReportFault(e);
            }
        }
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e) when (Scene.Current is { } scene)
            {
                scene.ReportFault(e);
            }
        }
    }

    internal WidgetEvent CloneFor(CloneMap map)
    {
        var copy = new WidgetEvent { listeners = [.. listeners] };
        foreach (var b in bindings)
            copy.bindings.Add(b.CloneFor(map));
        return copy;
    }
}
