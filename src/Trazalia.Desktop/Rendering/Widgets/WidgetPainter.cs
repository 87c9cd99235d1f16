using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>
/// Paints one kind of widget. Each kind has one painter, registered once in the renderer's
/// <see cref="PainterTable"/>; what a painter keeps per widget (wrapped lines, a scroll position)
/// goes when the widget's object is destroyed.
/// </summary>
public abstract class WidgetPainter
{
    /// <summary>The widget kind this painter draws.</summary>
    public abstract Type Kind { get; }

    /// <summary>Paints the widget of this kind on <paramref name="obj"/>, if it has one.</summary>
    public abstract void Paint(SceneObject obj, in PaintArea area);

    /// <summary>Widgets something is kept for.</summary>
    public virtual int Kept => 0;

    /// <summary>Drops what is kept for widgets whose objects were destroyed.</summary>
    public virtual void Sweep()
    {
    }

    /// <summary>Drops everything kept (the scene was reloaded).</summary>
    public virtual void Forget()
    {
    }
}
