using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering.Widgets;

/// <summary>A picture (or the camera's frame), fitted inside its rectangle when it keeps its proportions, with round corners when the view has a radius.</summary>
public sealed class ImagePainter(Painter painter, TextureCache textures) : WidgetPainter<ImageView>
{
    protected override void Paint(ImageView view, in PaintArea area)
    {
        if (view.Shown is not { } picture)
            return;
        var rect = area.Rect;
        var dest = rect;
        if (view.PreserveAspect)
        {
            var scale = MathF.Min(rect.Width / picture.Width, rect.Height / picture.Height);
            var w = picture.Width * scale;
            var h = picture.Height * scale;
            dest = new Rectangle((rect.Width - w) / 2, (rect.Height - h) / 2, w, h);
        }
        var mask = CornerMask.For(picture.Width, picture.Height, dest.Width, dest.Height, view.Radius);
        painter.Texture(textures.Get(picture, mask), dest, Painter.ToColor(view.Tint, area.Alpha));
    }
}
