using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>
/// The painters of every widget kind, one registration each, in the order an object's widgets are
/// painted (a panel under its picture, a label or a field over both).
/// </summary>
public sealed class PainterTable
{
    private readonly List<WidgetPainter> painters = [];

    /// <summary>Registers the painter of <typeparamref name="TWidget"/>; a kind has one painter.</summary>
    public PainterTable Add<TWidget>(WidgetPainter<TWidget> painter)
        where TWidget : Component
    {
        foreach (var known in painters)
            if (known.Kind == painter.Kind)
                throw new ArgumentException($"{painter.Kind.Name} already has a painter.", nameof(painter));
        painters.Add(painter);
        return this;
    }

    /// <summary>Paints every widget of <paramref name="obj"/> that has a painter.</summary>
    public void Paint(SceneObject obj, in PaintArea area)
    {
        for (var i = 0; i < painters.Count; i++)
            painters[i].Paint(obj, area);
    }

    public int Kept
    {
        get
        {
            var total = 0;
            for (var i = 0; i < painters.Count; i++)
                total += painters[i].Kept;
            return total;
        }
    }

    public void Sweep()
    {
        for (var i = 0; i < painters.Count; i++)
            painters[i].Sweep();
    }

    public void Forget()
    {
        for (var i = 0; i < painters.Count; i++)
            painters[i].Forget();
    }
}
