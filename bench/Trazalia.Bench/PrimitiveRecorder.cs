/*
 * Turns a scene's object tree into a flat list of Raylib primitives and plays that list back.
 * Record puts down the canvas clip and background, then walks the roots depth first, so parents
 * come before, and so beneath, their children. For each visible object the components found on it
 * are translated into fills, borders, text, pictures and lines. The scene must be laid out first,
 * since positions, clips and opacity are read from it as they stand. Text is held in native memory
 * that lives until Dispose, so replay must come before that.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// Walks a laid-out scene the way the renderer does and writes down the Raylib calls it makes, in
/// canvas units, so that a bare frame can make exactly those calls with nothing of the application
/// around them. Text lines are kept as native UTF-8 strings so replaying them allocates nothing.
/// </summary>
public sealed class PrimitiveRecorder : IDisposable
{
    private const float FieldRadius = 10f;
    private const float FieldPadding = 12f;
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private readonly List<Primitive> items = [];
    /// <summary>
    /// Owns the native strings; the text primitives hold the same pointers without owning them.
    /// </summary>
    private readonly List<nint> strings = [];
    /// <summary>
    /// The clip recorded last. The starting value matches no real clip, so the first one is written
    /// down.
    /// </summary>
    private Vector4 clip = new(-1, -1, -1, -1);

    public PrimitiveRecorder(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public IReadOnlyList<Primitive> Items => items;

    /// <summary>Objects the renderer walks (active and visible) and, of those, the ones it draws (clip with an area).</summary>
    public int ObjectsWalked { get; private set; }

    public int ObjectsDrawn { get; private set; }

    public int Count(PrimitiveKind kind) => items.Count(p => p.Kind == kind);

    /// <summary>
    /// Counts UTF-16 units other than spaces, as stored by Text.
    /// </summary>
    public int TextCharacters => items.Where(p => p.Kind == PrimitiveKind.Text).Sum(p => p.Characters);

    /// <summary>Records one frame of <paramref name="scene"/> (after its layout), the canvas background first.</summary>
    public void Record(Scene scene)
    {
        Clip(new Vector4(0, 0, BenchWindow.CanvasWidth, BenchWindow.CanvasHeight));
        Add(PrimitiveKind.Rect, new Rectangle(0, 0, BenchWindow.CanvasWidth, BenchWindow.CanvasHeight), 0, new Color(243, 245, 249, 255));
        foreach (var root in scene.Roots)
            Walk(root);
    }

    /// <summary>Makes the recorded calls; with <paramref name="scissors"/> also the clip changes between them.</summary>
    public unsafe void Replay(bool scissors, Letterbox letterbox)
    {
        var list = CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            switch (p.Kind)
            {
                case PrimitiveKind.Rect:
                    Raylib.DrawRectangleRec(p.Rect, p.Color);
                    break;
                case PrimitiveKind.RoundedRect:
                    Raylib.DrawRectangleRounded(p.Rect, p.Roundness, p.Segments, p.Color);
                    break;
                case PrimitiveKind.RectBorder:
                    Raylib.DrawRectangleLinesEx(p.Rect, p.Width, p.Color);
                    break;
                case PrimitiveKind.RoundedBorder:
                    Raylib.DrawRectangleRoundedLinesEx(p.Rect, p.Roundness, p.Segments, p.Width, p.Color);
                    break;
                case PrimitiveKind.Text:
                    Raylib.DrawTextEx(p.Font, (sbyte*)p.Utf8, new Vector2(p.Rect.X, p.Rect.Y), p.Size, 0, p.Color);
                    break;
                case PrimitiveKind.Texture:
                    Raylib.DrawTexturePro(p.Texture, new Rectangle(0, 0, p.Texture.Width, p.Texture.Height), p.Rect, Vector2.Zero, 0, p.Color);
                    break;
                case PrimitiveKind.Circle:
                    Raylib.DrawCircleV(new Vector2(p.Rect.X, p.Rect.Y), p.Rect.Width, p.Color);
                    break;
                case PrimitiveKind.Line:
                    Raylib.DrawLineEx(new Vector2(p.Rect.X, p.Rect.Y), p.End, p.Width, p.Color);
                    break;
                // Without the flag this case does not match and the entry is skipped, so
                // everything is drawn unclipped by the recording.
                case PrimitiveKind.Scissor when scissors:
                    // Raylib's scissor works in window pixels and ignores the 2D camera, so the
                    // canvas rectangle is converted here. The origin is rounded down and the size
                    // up: 10.4 becomes 10 and 20.2 becomes 21.
                    var topLeft = letterbox.ToWindow(new Vector2(p.Rect.X, p.Rect.Y));
                    var size = new Vector2(p.Rect.Width, p.Rect.Height) * letterbox.Scale;
                    // Scissors do not nest in Raylib, so the previous one ends before the next
                    // begins. The last one is still active when Replay returns, and ending it is
                    // left to the caller.
                    Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
                    break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in strings)
            Marshal.FreeCoTaskMem(s);
        strings.Clear();
        // The primitives point at the strings just freed, so they must go as well.
        items.Clear();
    }

    private void Walk(SceneObject obj)
    {
        // Returning here drops the whole subtree. An opacity of 0.002 is about half of one step in
        // 255, too faint to show.
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.WorldAlpha <= 0.002f)
            return;
        ObjectsWalked++;
        var c = obj.ClipRect;
        // An empty clip skips only this object; its children are still walked, each judged by its
        // own clip.
        if (c.Z > 0 && c.W > 0)
        {
            ObjectsDrawn++;
            Clip(c);
            Object(obj);
        }
        foreach (var child in obj.Children)
            Walk(child);
    }

    private void Object(SceneObject obj)
    {
        var m = obj.WorldMatrix;
        // Takes the scale out of the matrix: sx is the length of its first row and sy the
        // determinant divided by sx, which holds under rotation too. A scale of 2 by 3 turned by
        // 90 degrees has rows (0, 2) and (-3, 0), giving sx = 2 and sy = 6 / 2 = 3. A zero sx
        // would divide by zero, hence the guard.
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = sx <= 0 ? 0 : (m.M11 * m.M22 - m.M12 * m.M21) / sx;
        var origin = new Vector2(m.M31, m.M32);
        var size = obj.RectSize * new Vector2(sx, sy);
        // Carries position and scale only; a rotation in the matrix is not passed on to the
        // primitives.
        var rect = new Rectangle(origin.X, origin.Y, size.X, size.Y);
        var alpha = obj.WorldAlpha;
        var panel = obj.Get<Panel>();
        if (panel is not null)
        {
            var fill = Painter.ToColor(panel.Fill, alpha);
            var button = obj.Get<Button>();
            // Greyed before the shadow is made, since the shadow takes its strength from the final
            // fill.
            if (button is { Interactable: false })
                fill = Painter.Greyed(fill);
            if (panel.Shadow && fill.A > 0)
                Shadow(rect, panel.Radius * sx, fill.A / 255f);
            Fill(rect, panel.Radius * sx, fill);
            Border(rect, panel.Radius * sx, panel.BorderWidth * sx, Painter.ToColor(panel.Border, alpha));
        }
        if (obj.Get<ImageView>() is { Shown: { } picture } image)
        {
            var dest = rect;
            if (image.PreserveAspect)
            {
                // The smaller ratio makes the picture fit both ways, and the rest is split evenly.
                // A 100 by 100 picture in a 200 by 100 rectangle gets scale 1 and sits 50 from the
                // left.
                var scale = MathF.Min(rect.Width / picture.Width, rect.Height / picture.Height);
                dest = new Rectangle(rect.X + (rect.Width - picture.Width * scale) / 2, rect.Y + (rect.Height - picture.Height * scale) / 2,
                    picture.Width * scale, picture.Height * scale);
            }
            items.Add(new Primitive(PrimitiveKind.Texture, dest, 0, 0, 0, Painter.ToColor(image.Tint, alpha), Texture: textures.Get(picture)));
        }
        if (obj.Get<Label>() is { Text.Length: > 0 } label)
            Lines(label.Text, label.Weight, label.FontSize, label.Wrap, rect, sy, label.VerticalAlign, Painter.ToColor(label.Color, alpha));
        if (obj.Get<TextInput>() is { } input)
        {
            // An object with a panel already has its background and border from above; the
            // standard field is drawn only without one.
            if (panel is null)
                Field(rect, sx, input.IsFocused);
            // A password becomes one bullet per UTF-16 unit; empty input shows the placeholder.
            var text = input.Text.Length > 0 ? (input.IsPassword ? new string('•', input.Text.Length) : input.Text) : input.Placeholder;
            if (text.Length > 0)
                Text(text, FontWeight.Regular, input.FontSize * sy, new Vector2(rect.X + FieldPadding * sx, rect.Y + (rect.Height - input.FontSize * sy) / 2), Brand.Ink);
        }
        if (obj.Get<Dropdown>() is { } dropdown)
        {
            if (panel is null)
                Field(rect, sx, dropdown.IsExpanded);
            if (dropdown.CaptionText.Length > 0)
                Text(dropdown.CaptionText, FontWeight.Regular, dropdown.FontSize * sy,
                    new Vector2(rect.X + FieldPadding * sx, rect.Y + (rect.Height - dropdown.FontSize * sy) / 2), Brand.Ink);
            // The middle of the arrow, 12 + 6 = 18 units in from the right edge; the two strokes
            // meet at its lowest point, so it points down.
            var centre = new Vector2(rect.X + rect.Width - (FieldPadding + 6) * sx, rect.Y + rect.Height / 2);
            Line(centre + new Vector2(-5, -2.5f) * sx, centre + new Vector2(0, 2.5f) * sx, 2f, Brand.InkSoft);
            Line(centre + new Vector2(0, 2.5f) * sx, centre + new Vector2(5, -2.5f) * sx, 2f, Brand.InkSoft);
        }
        if (obj.Get<Toggle>() is { } toggle)
        {
            var track = new Rectangle(rect.X, rect.Y + (rect.Height - 24 * sy) / 2, 44 * sx, 24 * sy);
            Fill(track, 12 * sx, toggle.IsOn ? Brand.Primary : Brand.SwitchOff);
            // The knob's centre stays 12 units from the nearer end of the 44-unit track: 12 when
            // off, 44 - 12 = 32 when on.
            var knob = new Vector2(track.X + (toggle.IsOn ? 32 : 12) * sx, track.Y + 12 * sy);
            // A faint disc, larger by one unit and set one lower, goes first so that it shows as a
            // shadow around the knob.
            items.Add(new Primitive(PrimitiveKind.Circle, new Rectangle(knob.X, knob.Y + sy, 10 * sx, 0), 0, 0, 0, new Color(0, 0, 0, 40)));
            items.Add(new Primitive(PrimitiveKind.Circle, new Rectangle(knob.X, knob.Y, 9 * sx, 0), 0, 0, 0, Brand.Card));
            // The text starts at 56, the track's 44 units plus a gap of 12.
            if (toggle.Text.Length > 0)
                Lines(toggle.Text, FontWeight.Regular, 15f, true, new Rectangle(rect.X + 56 * sx, rect.Y, rect.Width - 56 * sx, rect.Height), sy,
                    TextAlign.Center, Brand.Ink);
        }
    }

    private void Lines(string text, FontWeight weight, float fontSize, bool wrap, Rectangle rect, float scale, TextAlign vertical, Color color)
    {
        var wrapped = new WrappedText();
        // Wrapping is worked out at the unscaled font size, so the width is divided by the scale:
        // 300 at scale 2 wraps at 150. The lower bound keeps a zero scale from dividing by zero.
        wrapped.Update(fonts, text, weight, fontSize, rect.Width / MathF.Max(scale, 0.0001f), wrap);
        var lineHeight = Painter.LineHeight(fontSize) * scale;
        var height = wrapped.Lines.Count * lineHeight;
        // Two lines of 20 in a height of 100 start 30 down when centred. Text taller than the
        // rectangle gives a negative offset and runs over both edges equally.
        var top = vertical switch
        {
            TextAlign.Start => rect.Y,
            TextAlign.End => rect.Y + rect.Height - height,
            _ => rect.Y + (rect.Height - height) / 2,
        };
        for (var i = 0; i < wrapped.Lines.Count; i++)
        {
            var line = wrapped.Lines[i];
            Text(text.Substring(line.Start, line.Length), weight, fontSize * scale,
                new Vector2(rect.X, top + i * lineHeight + (lineHeight - fontSize * scale) / 2), color);
        }
    }

    private void Text(string text, FontWeight weight, float size, Vector2 topLeft, Color color)
    {
        // The copy is zero-terminated, as DrawTextEx expects, and is added to the owned list at
        // once so that Dispose can free it.
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        strings.Add(utf8);
        items.Add(new Primitive(PrimitiveKind.Text, new Rectangle(topLeft.X, topLeft.Y, 0, 0), 0, 0, 0, color, utf8,
            text.Count(ch => ch != ' '), fonts[weight].Font, size));
    }

    private void Field(Rectangle rect, float scale, bool highlighted)
    {
        Fill(rect, FieldRadius * scale, Brand.Field);
        Border(rect, FieldRadius * scale, highlighted ? 2f : 1f, highlighted ? Brand.Primary : Brand.Line);
    }

    private void Shadow(Rectangle r, float radius, float alpha)
    {
        // Four growing rectangles overlap, so the shadow is darkest near the panel. At full
        // opacity the first extends 1.6 with alpha 22 and sits 2.8 lower; the last extends 6.4
        // with alpha 5 and sits 5.2 lower.
        for (var i = 1; i <= 4; i++)
        {
            var grow = i * 1.6f;
            Fill(new Rectangle(r.X - grow, r.Y - grow + 2 + i * 0.8f, r.Width + grow * 2, r.Height + grow * 2), radius + grow,
                new Color((byte)16, (byte)24, (byte)40, (byte)(alpha * 22 / i)));
        }
    }

    private void Fill(Rectangle r, float radius, Color fill)
    {
        // Nothing visible would come of it, so no call is recorded.
        if (fill.A == 0 || r.Width <= 0 || r.Height <= 0)
            return;
        // A corner of half a unit or less is treated as square and takes the cheaper plain
        // rectangle.
        if (radius <= 0.5f)
            Add(PrimitiveKind.Rect, r, 0, fill);
        else
            items.Add(new Primitive(PrimitiveKind.RoundedRect, r, Roundness(r, radius), Segments(radius), 0, fill));
    }

    private void Border(Rectangle r, float radius, float width, Color color)
    {
        if (color.A == 0 || width <= 0 || r.Width <= 0 || r.Height <= 0)
            return;
        if (radius <= 0.5f)
        {
            items.Add(new Primitive(PrimitiveKind.RectBorder, r, 0, 0, width, color));
            return;
        }
        // Moves the outline in by half its width: 100 by 40 with width 2 becomes 98 by 38, and a
        // radius of 10 becomes 9. Roundness is a proportion, so it is worked out again from the
        // smaller rectangle.
        var inner = new Rectangle(r.X + width / 2, r.Y + width / 2, r.Width - width, r.Height - width);
        items.Add(new Primitive(PrimitiveKind.RoundedBorder, inner, Roundness(inner, MathF.Max(0, radius - width / 2)), Segments(radius), width, color));
    }

    private void Line(Vector2 a, Vector2 b, float width, Color color) =>
        items.Add(new Primitive(PrimitiveKind.Line, new Rectangle(a.X, a.Y, 0, 0), 0, 0, width, color, End: b));

    private void Add(PrimitiveKind kind, Rectangle r, float roundness, Color color) =>
        items.Add(new Primitive(kind, r, roundness, 0, 0, color));

    private void Clip(Vector4 rect)
    {
        // Neighbouring objects often share a clip, and a scissor entry is added only when it
        // changes. This relies on primitives being appended in drawing order.
        if (rect == clip)
            return;
        clip = rect;
        items.Add(new Primitive(PrimitiveKind.Scissor, new Rectangle(rect.X, rect.Y, rect.Z, rect.W), 0, 0, 0, default));
    }

    private static float Roundness(Rectangle r, float radius)
    {
        // Raylib takes corner rounding as a fraction of half the shorter side: radius 10 on 100 by
        // 40 is 10 / 20 = 0.5. Larger radii stop at 1, and a rectangle without area gives 0.
        var half = MathF.Min(r.Width, r.Height) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0, 1);
    }

    /// <summary>
    /// More segments for larger corners, within limits: radius 10 gives 8, radius 5 gives 4 and is
    /// raised to 6, radius 30 gives 24 and is cut to 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 6, 16);
}
