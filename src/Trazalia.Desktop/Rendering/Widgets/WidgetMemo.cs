using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>
/// Something a painter keeps per widget so that a steady frame neither measures nor allocates;
/// an entry goes with its widget's object (screens rebuild their rows on every visit).
/// </summary>
public sealed class WidgetMemo<TWidget, TValue>
    where TWidget : Component
{
    private readonly Dictionary<TWidget, TValue> kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<TWidget> gone = [];

    public int Count => kept.Count;

    public bool TryGet(TWidget widget, out TValue value) => kept.TryGetValue(widget, out value!);

    public void Set(TWidget widget, TValue value) => kept[widget] = value;

    public void Sweep()
    {
        foreach (var pair in kept)
            if (pair.Key.Owner.IsDestroyed)
                gone.Add(pair.Key);
        foreach (var widget in gone)
            kept.Remove(widget);
        gone.Clear();
    }

    public void Clear() => kept.Clear();
}
