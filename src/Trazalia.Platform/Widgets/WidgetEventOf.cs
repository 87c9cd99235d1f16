namespace Trazalia.Platform;

/// <summary>A control's event that carries a value (text, index, on/off) to its code listeners;
/// operations bound by the layout are called without it. Failures are reported as in <see cref="WidgetEvent"/>.</summary>
public sealed class WidgetEvent<T>
{
    private List<Action<T>> listeners = [];
    private WidgetEvent operations = new();

    public IReadOnlyList<OperationBinding> Bindings => operations.Bindings;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void Bind(Behaviour target, string operation) => operations.Bind(target, operation);

    public void Raise(T value)
    {
        operations.Raise();
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e) when (Scene.Current is { } scene)
            {
                scene.ReportFault(e);
            }
        }
    }

    internal WidgetEvent<T> CloneFor(CloneMap map) =>
        new() { listeners = [.. listeners], operations = operations.CloneFor(map) };
}
