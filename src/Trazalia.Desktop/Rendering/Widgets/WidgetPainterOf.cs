/*
 * Looks up the object's TWidget and passes it to the subclass's typed Paint, so an object without
 * that widget is skipped and subclasses never do the lookup.
 */
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>A painter for widgets of kind <typeparamref name="TWidget"/>.</summary>
public abstract class WidgetPainter<TWidget> : WidgetPainter
    where TWidget : Component
{
    public sealed override Type Kind => typeof(TWidget);

    public sealed override void Paint(SceneObject obj, in PaintArea area)
    {
        if (obj.Get<TWidget>() is { } widget)
            Paint(widget, area);
    }

    protected abstract void Paint(TWidget widget, in PaintArea area);
}
