using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering.Widgets;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Draws the scene after its layout pass: depth first, children after their parents, each object
/// under its world transform, opacity and clip rectangle; then the open selector list above
/// everything. An object's widgets are painted by the painters of their kinds, found in one
/// <see cref="PainterTable"/>; everything reaches the GPU through the painter's draw calls.
/// </summary>
public sealed class SceneRenderer
{
    private const string SearchHint = "Escriba para buscar";
    private const string NoMatches = "Sin resultados";
    private readonly Painter painter;
    private readonly PainterTable painters;
    private readonly List<SceneObject> pathA = [];
    private readonly List<SceneObject> pathB = [];
    private float time;
    private SceneObject? cover;
    private bool coverReached;
    private long sweptContent = -1;

    public SceneRenderer(Painter painter, TextureCache textures)
    {
        this.painter = painter;
        // One painter per widget kind, in the order an object's widgets are painted.
        painters = new PainterTable()
            .Add(new PanelPainter(painter))
            .Add(new ImagePainter(painter, textures))
            .Add(new LabelPainter(painter))
            .Add(new TextInputPainter(painter))
            .Add(new DropdownPainter(painter))
            .Add(new TogglePainter(painter));
    }

    /// <summary>Something hides the whole canvas (an opaque screen at rest); found by <see cref="FindCover"/>.</summary>
    public bool Covered => cover is not null;

    /// <summary>
    /// Finds, after the layout pass, the last object in drawing order that hides everything drawn
    /// before it: an opaque, square-cornered panel at full opacity, neither turned nor clipped,
    /// filling the canvas. What lies under it is not drawn, and moving it does not need a frame.
    /// </summary>
    public void FindCover(Scene scene)
    {
        cover = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            SeekCover(roots[i], scene.CanvasSize);
    }

    /// <summary>Whether any object of <see cref="Scene.Moved"/> shows (is active and not under the cover).</summary>
    public bool AnyMovedShown(Scene scene)
    {
        var moved = scene.Moved;
        for (var i = 0; i < moved.Count; i++)
        {
            var obj = moved[i];
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && !IsUnderCover(obj))
                return true;
        }
        return false;
    }

    /// <summary>Draws every active object of <paramref name="scene"/> and its open selector list
    /// (call <see cref="FindCover"/> after the layout pass first).</summary>
    public void Draw(Scene scene, float unscaledTime)
    {
        time = unscaledTime;
        coverReached = false;
        // Screens rebuild their rows on every visit (centres, cover types): what was kept for the
        // destroyed rows goes with them, not only at the next reload.
        if (scene.ContentVersion != sweptContent)
        {
            sweptContent = scene.ContentVersion;
            painters.Sweep();
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            DrawTree(roots[i]);
        if (scene.Input.Expanded is { } open && open.Owner.ActiveInHierarchy)
            DrawList(scene.Input, open);
        painter.ClipToCanvas();
    }

    /// <summary>Widgets whose wrapped text or scroll position is kept.</summary>
    public int Kept => painters.Kept;

    /// <summary>Forgets widgets of a scene that was reloaded.</summary>
    public void Forget() => painters.Forget();

    private void SeekCover(SceneObject obj, Vector2 canvas)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.WorldAlpha <= 0.002f)
            return;
        if (Hides(obj, canvas))
            cover = obj;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            SeekCover(children[i], canvas);
    }

    private static bool Hides(SceneObject obj, Vector2 canvas)
    {
        if (obj.WorldAlpha < 0.999f || obj.Get<Panel>() is not { } panel || panel.Fill.A < 1f || panel.Radius > 0.5f || obj.Get<Button>() is not null)
            return false;
        var m = obj.WorldMatrix;
        if (m.M12 != 0 || m.M21 != 0)
            return false;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(obj.RectSize, m);
        var clip = obj.ClipRect;
        return a.X <= 0 && a.Y <= 0 && b.X >= canvas.X && b.Y >= canvas.Y
               && clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Z >= canvas.X && clip.Y + clip.W >= canvas.Y;
    }

    /// <summary>Drawn before the cover and not one of its ancestors (whose movement moves the cover too).</summary>
    private bool IsUnderCover(SceneObject obj)
    {
        if (cover is null)
            return false;
        Path(obj, pathA);
        Path(cover, pathB);
        var depth = 0;
        while (depth < pathA.Count && depth < pathB.Count && ReferenceEquals(pathA[depth], pathB[depth]))
            depth++;
        if (depth == pathA.Count || depth == pathB.Count)
            return false;
        var a = pathA[depth];
        var b = pathB[depth];
        var siblings = a.Parent?.Children ?? a.Scene.Roots;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (ReferenceEquals(siblings[i], a))
                return true;
            if (ReferenceEquals(siblings[i], b))
                return false;
        }
        return false;
    }

    /// <summary>The chain from the root down to <paramref name="obj"/>.</summary>
    private static void Path(SceneObject obj, List<SceneObject> into)
    {
        into.Clear();
        for (var o = obj; o is not null; o = o.Parent)
            into.Add(o);
        into.Reverse();
    }

    private void DrawTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.WorldAlpha <= 0.002f)
            return;
        if (cover is not null && !coverReached)
        {
            if (ReferenceEquals(obj, cover))
            {
                coverReached = true;
            }
            else
            {
                // Hidden by the cover drawn later: only the branch that leads to it is walked.
                if (IsAncestor(obj, cover))
                    DrawChildren(obj);
                return;
            }
        }
        var clip = obj.ClipRect;
        // A row scrolled wholly out of its view is skipped with its children (a long list then
        // costs only what shows); the margin keeps shadows and overhanging text.
        if (IsOutside(obj, clip))
            return;
        if (clip.Z > 0 && clip.W > 0)
        {
            painter.Clip(clip);
            painter.Calls.PushTransform(obj.WorldMatrix);
            var size = obj.RectSize;
            painters.Paint(obj, new PaintArea(new Rectangle(0, 0, size.X, size.Y), obj.WorldAlpha, time));
            painter.Calls.PopTransform();
        }
        DrawChildren(obj);
    }

    private void DrawChildren(SceneObject obj)
    {
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            DrawTree(children[i]);
    }

    private static bool IsAncestor(SceneObject candidate, SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (ReferenceEquals(o, candidate))
                return true;
        return false;
    }

    private static bool IsOutside(SceneObject obj, Vector4 clip)
    {
        const float margin = 32;
        var size = obj.RectSize;
        if (size.X <= 0 || size.Y <= 0)
            return false;
        var m = obj.WorldMatrix;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(size.X, 0), m);
        var c = Vector2.Transform(new Vector2(0, size.Y), m);
        var d = Vector2.Transform(size, m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - margin;
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + margin;
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - margin;
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + margin;
        return maxX < clip.X || minX > clip.X + clip.Z || maxY < clip.Y || minY > clip.Y + clip.W;
    }

    private void DrawList(SceneInput input, Dropdown open)
    {
        var r = input.ListRect(open);
        var alpha = open.Owner.WorldAlpha;
        var list = input.OpenList;
        painter.ClipToCanvas();
        painter.Card(new Rectangle(r.X, r.Y, r.Z, r.W), alpha);
        var top = r.Y;
        if (list.HasSearch)
        {
            DrawListSearch(list, new Rectangle(r.X, r.Y, r.Z, SceneInput.ListSearchHeight), alpha);
            top += SceneInput.ListSearchHeight;
        }
        var rowsHeight = r.Y + r.W - top;
        painter.Clip(new Vector4(r.X, top, r.Z, rowsHeight));
        var rows = list.Rows;
        var face = painter.Fonts.Regular;
        var size = open.FontSize;
        if (rows.Count == 0)
            painter.Text(face, NoMatches, 0, NoMatches.Length, new Vector2(r.X + FieldLook.Padding, top + (SceneInput.ListRowHeight - size) / 2), size,
                Painter.Fade(Brand.InkSoft, alpha));
        var first = (int)MathF.Floor(open.ListScroll);
        var offset = (open.ListScroll - first) * SceneInput.ListRowHeight;
        for (var position = first; position < rows.Count && position <= first + SceneInput.ListVisibleRows; position++)
        {
            var option = rows[position];
            var y = top + (position - first) * SceneInput.ListRowHeight - offset;
            var rowRect = new Rectangle(r.X, y, r.Z, SceneInput.ListRowHeight);
            var selected = option == open.Value;
            if (position == list.Highlight)
                painter.Rect(rowRect, 0, Painter.Fade(Brand.PrimarySoft, alpha));
            var text = open.Options[option];
            var length = FieldLook.FittingLength(face, text, size, r.Z - FieldLook.Padding * 2 - 20);
            var weight = selected ? FontWeight.Medium : FontWeight.Regular;
            painter.Text(painter.Fonts[weight], text, 0, length, new Vector2(r.X + FieldLook.Padding, y + (SceneInput.ListRowHeight - size) / 2), size,
                Painter.Fade(selected ? Brand.Primary : Brand.Ink, alpha));
            if (selected)
                painter.Circle(new Vector2(r.X + r.Z - FieldLook.Padding - 4, y + SceneInput.ListRowHeight / 2), 4, Painter.Fade(Brand.Primary, alpha));
            if (position + 1 < rows.Count)
                painter.Rect(new Rectangle(r.X + FieldLook.Padding, y + SceneInput.ListRowHeight - 1, r.Z - FieldLook.Padding * 2, 1), 0, Painter.Fade(Brand.Line, alpha * 0.7f));
        }
        if (rows.Count > SceneInput.ListVisibleRows)
        {
            var fraction = (float)SceneInput.ListVisibleRows / rows.Count;
            var barHeight = MathF.Max(24, rowsHeight * fraction);
            var maxScroll = rows.Count - SceneInput.ListVisibleRows;
            var barTop = top + (rowsHeight - barHeight) * (open.ListScroll / maxScroll);
            painter.Rect(new Rectangle(r.X + r.Z - 5, barTop + 2, 3, barHeight - 4), 1.5f, Painter.Fade(Brand.SwitchOff, alpha));
        }
        painter.ClipToCanvas();
    }

    /// <summary>The search field on top of a long list: what was typed, or the hint, with the caret.</summary>
    private void DrawListSearch(SelectorList list, Rectangle area, float alpha)
    {
        var field = new Rectangle(area.X + 8, area.Y + 8, area.Width - 16, area.Height - 12);
        FieldLook.Draw(painter, field, true, false, alpha);
        const float size = 15f;
        var face = painter.Fonts.Regular;
        var origin = new Vector2(field.X + FieldLook.Padding, field.Y + (field.Height - size) / 2);
        var query = list.Query;
        var room = field.Width - FieldLook.Padding * 2;
        if (query.Length == 0)
        {
            painter.Text(face, SearchHint, 0, SearchHint.Length, origin, size, Painter.Fade(Brand.Placeholder, alpha));
            return;
        }
        // The end of a long search text is what matters: show as much of its tail as fits.
        var start = 0;
        while (start < query.Length && face.Measure(query, start, query.Length - start, size) > room)
            start++;
        painter.Text(face, query, start, query.Length - start, origin, size, Painter.Fade(Brand.Ink, alpha));
        // A steady caret: the list redraws only when what it shows changes.
        var x = origin.X + face.Measure(query, start, query.Length - start, size);
        painter.Rect(new Rectangle(x + 1, origin.Y - 1, 1.6f, size + 2), 0, Painter.Fade(Brand.Primary, alpha));
    }
}
