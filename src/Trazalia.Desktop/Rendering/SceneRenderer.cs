using System.Numerics;
using Raylib_cs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Rendering;

/// <summary>
/// Draws the scene after its layout pass: depth first, children after their parents, each object
/// under its world transform, opacity and clip rectangle; then the open selector list above
/// everything. Wrapped texts and scroll positions are kept per widget so that a steady frame
/// allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private const float FieldPadding = 12f;
    private const float FieldRadius = 10f;
    private const string SearchHint = "Escriba para buscar";
    private const string NoMatches = "Sin resultados";

    // Password dots are drawn larger than the text so they read as dots, not full stops.
    private const float BulletScale = 1.5f;
    private readonly Painter painter;
    private readonly TextureCache textures;
    private readonly Dictionary<Label, WrappedText> labelLines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Toggle, WrappedText> toggleLines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextInput, float> inputScroll = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> gone = [];
    private readonly List<SceneObject> pathA = [];
    private readonly List<SceneObject> pathB = [];
    private float time;
    private SceneObject? cover;
    private bool coverReached;
    private long sweptContent = -1;

    public SceneRenderer(Painter painter, TextureCache textures)
    {
        this.painter = painter;
        this.textures = textures;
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
        if (scene.ContentVersion != sweptContent)
        {
            sweptContent = scene.ContentVersion;
            Sweep();
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            DrawTree(roots[i]);
        if (scene.Input.Expanded is { } open && open.Owner.ActiveInHierarchy)
            DrawList(scene.Input, open);
        painter.ClipToCanvas();
    }

    /// <summary>Widgets whose wrapped text or scroll position is kept.</summary>
    public int Kept => labelLines.Count + toggleLines.Count + inputScroll.Count;

    /// <summary>Forgets widgets of a scene that was reloaded.</summary>
    public void Forget()
    {
        labelLines.Clear();
        toggleLines.Clear();
        inputScroll.Clear();
    }

    // Screens rebuild their rows on every visit (centres, cover types): what was kept for the
    // destroyed rows goes with them, not only at the next reload.
    private void Sweep()
    {
        Drop(labelLines);
        Drop(toggleLines);
        Drop(inputScroll);
    }

    private void Drop<TWidget, TKept>(Dictionary<TWidget, TKept> kept)
        where TWidget : Component
    {
        foreach (var pair in kept)
            if (pair.Key.Owner.IsDestroyed)
                gone.Add(pair.Key);
        foreach (var widget in gone)
            kept.Remove((TWidget)widget);
        gone.Clear();
    }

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
            PushTransform(obj.WorldMatrix);
            DrawObject(obj);
            Rlgl.PopMatrix();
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

    private static void PushTransform(Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0);
        var scaleX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (scaleX <= 0)
        {
            Rlgl.Scalef(0, 0, 1);
            return;
        }
        var angle = MathF.Atan2(m.M12, m.M11);
        if (angle != 0)
            Rlgl.Rotatef(angle * (180f / MathF.PI), 0, 0, 1);
        var scaleY = (m.M11 * m.M22 - m.M12 * m.M21) / scaleX;
        if (scaleX != 1 || scaleY != 1)
            Rlgl.Scalef(scaleX, scaleY, 1);
    }

    private void DrawObject(SceneObject obj)
    {
        var size = obj.RectSize;
        var rect = new Rectangle(0, 0, size.X, size.Y);
        var alpha = obj.WorldAlpha;
        var panel = obj.Get<Panel>();
        if (panel is not null)
            DrawPanel(panel, obj.Get<Button>(), rect, alpha);
        if (obj.Get<ImageView>() is { } image)
            DrawImage(image, rect, alpha);
        if (obj.Get<Label>() is { } label)
            DrawLabel(label, rect, alpha);
        if (obj.Get<TextInput>() is { } input)
            DrawInput(obj, input, rect, alpha, panel is null);
        if (obj.Get<Dropdown>() is { } dropdown)
            DrawDropdown(dropdown, rect, alpha, panel is null);
        if (obj.Get<Toggle>() is { } toggle)
            DrawToggle(toggle, rect, alpha);
    }

    private static void DrawPanel(Panel panel, Button? button, Rectangle rect, float alpha)
    {
        var fill = Painter.ToColor(panel.Fill, alpha);
        var border = Painter.ToColor(panel.Border, alpha);
        if (button is not null)
        {
            if (!button.Interactable)
            {
                fill = Painter.Greyed(fill);
                border = Painter.Greyed(border);
            }
            else if (button.Pressed)
            {
                fill = Painter.Darken(fill, 0.14f);
            }
        }
        if (panel.Shadow && fill.A > 0)
            Painter.Shadow(rect, panel.Radius, fill.A / 255f);
        Painter.Rect(rect, panel.Radius, fill);
        Painter.Border(rect, panel.Radius, panel.BorderWidth, border);
    }

    private void DrawImage(ImageView view, Rectangle rect, float alpha)
    {
        if (view.Shown is not { } picture)
            return;
        var texture = textures.Get(picture);
        var dest = rect;
        if (view.PreserveAspect)
        {
            var scale = MathF.Min(rect.Width / picture.Width, rect.Height / picture.Height);
            var w = picture.Width * scale;
            var h = picture.Height * scale;
            dest = new Rectangle((rect.Width - w) / 2, (rect.Height - h) / 2, w, h);
        }
        Painter.Texture(texture, dest, Painter.ToColor(view.Tint, alpha));
    }

    private void DrawLabel(Label label, Rectangle rect, float alpha)
    {
        if (label.Text.Length == 0)
            return;
        if (!labelLines.TryGetValue(label, out var wrapped))
        {
            wrapped = new WrappedText();
            labelLines[label] = wrapped;
        }
        wrapped.Update(painter.Fonts, label.Text, label.Weight, label.FontSize, rect.Width, label.Wrap);
        var color = Painter.ToColor(label.Color, alpha);
        var height = wrapped.Lines.Count * Painter.LineHeight(label.FontSize);
        var top = label.VerticalAlign switch
        {
            TextAlign.Start => 0,
            TextAlign.End => rect.Height - height,
            _ => (rect.Height - height) / 2,
        };
        painter.Lines(label.Weight, label.FontSize, label.Text, wrapped.Lines, 0, top, rect.Width, label.Align, color);
        if (!label.Underline)
            return;
        var lineHeight = Painter.LineHeight(label.FontSize);
        for (var i = 0; i < wrapped.Lines.Count; i++)
        {
            var line = wrapped.Lines[i];
            var x = label.Align switch
            {
                TextAlign.Center => (rect.Width - line.Width) / 2,
                TextAlign.End => rect.Width - line.Width,
                _ => 0,
            };
            var y = top + i * lineHeight + (lineHeight + label.FontSize) / 2 + 1;
            Painter.Line(new Vector2(x, y), new Vector2(x + line.Width, y), MathF.Max(1, label.FontSize / 14), color);
        }
    }

    private void DrawInput(SceneObject obj, TextInput input, Rectangle rect, float alpha, bool drawField)
    {
        if (drawField)
        {
            var fill = input.Interactable ? Brand.Field : Painter.Greyed(Brand.Field);
            Painter.Rect(rect, FieldRadius, Painter.Fade(fill, alpha));
            Painter.Border(rect, FieldRadius, input.IsFocused ? 2f : 1f, Painter.Fade(input.IsFocused ? Brand.Primary : Brand.Line, alpha));
        }
        else if (input.IsFocused)
        {
            Painter.Border(rect, FieldRadius, 2f, Painter.Fade(Brand.Primary, alpha));
        }

        var size = input.FontSize;
        var face = painter.Fonts.Regular;
        var inner = rect.Width - FieldPadding * 2;
        var top = (rect.Height - size) / 2;
        if (input.Text.Length == 0)
        {
            if (input.Placeholder.Length > 0)
                face.Draw(input.Placeholder, 0, input.Placeholder.Length, new Vector2(FieldPadding, top), size, Painter.Fade(Brand.Placeholder, alpha));
            if (input.IsFocused && CaretVisible())
                Painter.Rect(new Rectangle(FieldPadding, top - 1, 1.6f, size + 2), 0, Painter.Fade(Brand.Primary, alpha));
            return;
        }

        var caretX = TextX(face, input, input.Caret, size);
        inputScroll.TryGetValue(input, out var scroll);
        if (!input.IsFocused)
            scroll = 0;
        else if (caretX - scroll > inner)
            scroll = caretX - inner;
        else if (caretX - scroll < 0)
            scroll = caretX;
        inputScroll[input] = scroll;

        painter.Clip(ClipRects.Intersect(obj.ClipRect, InnerCanvasRect(obj, rect)));
        var origin = new Vector2(FieldPadding - scroll, top);
        if (input.IsFocused && input.SelectionLength > 0)
        {
            var x0 = TextX(face, input, input.SelectionStart, size);
            var x1 = TextX(face, input, input.SelectionStart + input.SelectionLength, size);
            Painter.Rect(new Rectangle(origin.X + x0, top - 2, x1 - x0, size + 4), 2, Painter.Fade(Brand.PrimarySoft, alpha));
        }
        var color = Painter.Fade(input.Interactable ? Brand.Ink : Brand.InkSoft, alpha);
        if (input.IsPassword)
            face.DrawRepeated('•', input.Text.Length, origin - new Vector2(0, size * (BulletScale - 1) / 2), size * BulletScale, color);
        else
            face.Draw(input.Text, 0, input.Text.Length, origin, size, color);
        if (input.IsFocused && CaretVisible())
            Painter.Rect(new Rectangle(origin.X + caretX, top - 1, 1.6f, size + 2), 0, Painter.Fade(Brand.Primary, alpha));
        painter.Clip(obj.ClipRect);
    }

    private static float TextX(Typeface face, TextInput input, int index, float size) =>
        input.IsPassword ? face.CharWidth('•', size * BulletScale) * index : face.Measure(input.Text, 0, index, size);

    private void DrawDropdown(Dropdown dropdown, Rectangle rect, float alpha, bool drawField)
    {
        if (drawField)
        {
            var fill = dropdown.Interactable ? Brand.Field : Painter.Greyed(Brand.Field);
            Painter.Rect(rect, FieldRadius, Painter.Fade(fill, alpha));
            Painter.Border(rect, FieldRadius, dropdown.IsExpanded ? 2f : 1f, Painter.Fade(dropdown.IsExpanded ? Brand.Primary : Brand.Line, alpha));
        }
        var size = dropdown.FontSize;
        var face = painter.Fonts.Regular;
        var caption = dropdown.CaptionText;
        var hint = caption.Length == 0;
        if (hint)
            caption = dropdown.Placeholder;
        var room = rect.Width - FieldPadding * 2 - 22;
        var length = FittingLength(face, caption, size, room);
        face.Draw(caption, 0, length, new Vector2(FieldPadding, (rect.Height - size) / 2), size,
            Painter.Fade(hint ? Brand.Placeholder : dropdown.Interactable ? Brand.Ink : Brand.InkSoft, alpha));
        Painter.Chevron(new Vector2(rect.Width - FieldPadding - 6, rect.Height / 2), 10, dropdown.IsExpanded, Painter.Fade(Brand.InkSoft, alpha));
    }

    private void DrawToggle(Toggle toggle, Rectangle rect, float alpha)
    {
        const float trackWidth = 44f;
        const float trackHeight = 24f;
        var trackTop = (rect.Height - trackHeight) / 2;
        var track = new Rectangle(0, trackTop, trackWidth, trackHeight);
        var on = toggle.IsOn;
        var trackColor = on ? Brand.Primary : Brand.SwitchOff;
        if (!toggle.Interactable)
            trackColor = Painter.Greyed(trackColor);
        Painter.Rect(track, trackHeight / 2, Painter.Fade(trackColor, alpha));
        var knob = new Vector2(on ? trackWidth - trackHeight / 2 : trackHeight / 2, trackTop + trackHeight / 2);
        Painter.Circle(knob + new Vector2(0, 1), trackHeight / 2 - 2, Painter.Fade(new Color(0, 0, 0, 40), alpha));
        Painter.Circle(knob, trackHeight / 2 - 3, Painter.Fade(Brand.Card, alpha));
        if (toggle.Text.Length == 0)
            return;
        if (!toggleLines.TryGetValue(toggle, out var wrapped))
        {
            wrapped = new WrappedText();
            toggleLines[toggle] = wrapped;
        }
        const float textSize = 15f;
        var textWidth = rect.Width - trackWidth - 12;
        wrapped.Update(painter.Fonts, toggle.Text, FontWeight.Regular, textSize, textWidth, true);
        var height = wrapped.Lines.Count * Painter.LineHeight(textSize);
        painter.Lines(FontWeight.Regular, textSize, toggle.Text, wrapped.Lines, trackWidth + 12, (rect.Height - height) / 2, textWidth,
            TextAlign.Start, Painter.Fade(Brand.Ink, alpha));
    }

    private void DrawList(SceneInput input, Dropdown open)
    {
        var r = input.ListRect(open);
        var alpha = open.Owner.WorldAlpha;
        var list = input.OpenList;
        painter.ClipToCanvas();
        Painter.Card(new Rectangle(r.X, r.Y, r.Z, r.W), alpha);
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
            face.Draw(NoMatches, 0, NoMatches.Length, new Vector2(r.X + FieldPadding, top + (SceneInput.ListRowHeight - size) / 2), size,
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
                Painter.Rect(rowRect, 0, Painter.Fade(Brand.PrimarySoft, alpha));
            var text = open.Options[option];
            var length = FittingLength(face, text, size, r.Z - FieldPadding * 2 - 20);
            var weight = selected ? FontWeight.Medium : FontWeight.Regular;
            painter.Fonts[weight].Draw(text, 0, length, new Vector2(r.X + FieldPadding, y + (SceneInput.ListRowHeight - size) / 2), size,
                Painter.Fade(selected ? Brand.Primary : Brand.Ink, alpha));
            if (selected)
                Painter.Circle(new Vector2(r.X + r.Z - FieldPadding - 4, y + SceneInput.ListRowHeight / 2), 4, Painter.Fade(Brand.Primary, alpha));
            if (position + 1 < rows.Count)
                Painter.Rect(new Rectangle(r.X + FieldPadding, y + SceneInput.ListRowHeight - 1, r.Z - FieldPadding * 2, 1), 0, Painter.Fade(Brand.Line, alpha * 0.7f));
        }
        if (rows.Count > SceneInput.ListVisibleRows)
        {
            var fraction = (float)SceneInput.ListVisibleRows / rows.Count;
            var barHeight = MathF.Max(24, rowsHeight * fraction);
            var maxScroll = rows.Count - SceneInput.ListVisibleRows;
            var barTop = top + (rowsHeight - barHeight) * (open.ListScroll / maxScroll);
            Painter.Rect(new Rectangle(r.X + r.Z - 5, barTop + 2, 3, barHeight - 4), 1.5f, Painter.Fade(Brand.SwitchOff, alpha));
        }
        painter.ClipToCanvas();
    }

    /// <summary>The search field on top of a long list: what was typed, or the hint, with the caret.</summary>
    private void DrawListSearch(SelectorList list, Rectangle area, float alpha)
    {
        var field = new Rectangle(area.X + 8, area.Y + 8, area.Width - 16, area.Height - 12);
        Painter.Rect(field, FieldRadius, Painter.Fade(Brand.Field, alpha));
        Painter.Border(field, FieldRadius, 1f, Painter.Fade(Brand.Line, alpha));
        const float size = 15f;
        var face = painter.Fonts.Regular;
        var origin = new Vector2(field.X + FieldPadding, field.Y + (field.Height - size) / 2);
        var query = list.Query;
        var room = field.Width - FieldPadding * 2;
        if (query.Length == 0)
        {
            face.Draw(SearchHint, 0, SearchHint.Length, origin, size, Painter.Fade(Brand.Placeholder, alpha));
            return;
        }
        // The end of a long search text is what matters: show as much of its tail as fits.
        var start = 0;
        while (start < query.Length && face.Measure(query, start, query.Length - start, size) > room)
            start++;
        face.Draw(query, start, query.Length - start, origin, size, Painter.Fade(Brand.Ink, alpha));
        // A steady caret: the list redraws only when what it shows changes.
        var x = origin.X + face.Measure(query, start, query.Length - start, size);
        Painter.Rect(new Rectangle(x + 1, origin.Y - 1, 1.6f, size + 2), 0, Painter.Fade(Brand.Primary, alpha));
    }

    /// <summary>How many characters of <paramref name="text"/> fit in <paramref name="width"/>.</summary>
    private static int FittingLength(Typeface face, string text, float size, float width)
    {
        var used = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            used += face.CharWidth(text[i], size);
            if (used > width)
                return i;
        }
        return text.Length;
    }

    private bool CaretVisible() => CaretOn(time);

    /// <summary>The caret blinks: shown for the first 0.55 s of every second.</summary>
    public static bool CaretOn(double unscaledTime) => unscaledTime % 1.0 < 0.55;

    private static Vector4 InnerCanvasRect(SceneObject obj, Rectangle rect)
    {
        var a = Vector2.Transform(new Vector2(FieldPadding - 2, 0), obj.WorldMatrix);
        var b = Vector2.Transform(new Vector2(rect.Width - FieldPadding + 2, rect.Height), obj.WorldMatrix);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
