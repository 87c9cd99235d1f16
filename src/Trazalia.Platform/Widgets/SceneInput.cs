using System.Numerics;

namespace Trazalia.Platform;

/// <summary>
/// Pointer and keyboard input of the scene's controls, independent of any engine: hit testing
/// front-most first, press / release / tap (each asked of the object's components through
/// <see cref="IPointerHandler"/>, whatever their kind), keyboard focus with Tab order, Enter,
/// wheel scrolling of the <see cref="IViewport"/> under the pointer and the open list of a
/// selector. One per scene (<see cref="SceneInputs"/>). The desktop maps the mouse and keyboard
/// onto these calls; tests call them directly, so a tap in a test goes through the same path as a click.
/// </summary>
public sealed class SceneInput
{
    /// <summary>Height of one row of an open selector list.</summary>
    public const float ListRowHeight = 44f;

    /// <summary>Rows shown at once by an open selector list.</summary>
    public const int ListVisibleRows = 7;

    /// <summary>Height of the search field on top of a long open list.</summary>
    public const float ListSearchHeight = 52f;

    private readonly Scene scene;
    private SceneObject? pressed;

    internal SceneInput(Scene scene)
    {
        this.scene = scene;
        scene.Reloading += Reset;
    }

    public TextInput? Focused { get; private set; }

    public Dropdown? Expanded => OpenList.Dropdown;

    /// <summary>The open selector list: its rows, search text and highlight.</summary>
    public SelectorList OpenList { get; } = new();

    /// <summary>Set by the platform while a modal dialog is open above the scene.</summary>
    public bool Blocked { get; set; }

    /// <summary>The front-most object under <paramref name="point"/> that takes pointer input.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(roots[i], point);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    public void PointerDown(Vector2 point)
    {
        if (Blocked)
            return;
        if (Expanded is not null)
            return;
        pressed = InteractiveAncestor(HitTest(point));
        if (pressed is null)
            return;
        var components = pressed.Components;
        for (var i = 0; i < components.Count; i++)
            if (Handler(components[i]) is { } handler)
                handler.OnPointerDown();
    }

    public void PointerUp(Vector2 point)
    {
        if (Blocked)
            return;
        if (Expanded is { } open)
        {
            ReleaseOnList(open, point);
            return;
        }
        var target = pressed;
        pressed = null;
        if (target is null)
        {
            Focus(null);
            return;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (Handler(components[i]) is { } handler)
                handler.OnPointerUp();
        if (!ReferenceEquals(InteractiveAncestor(HitTest(point)), target) || target.IsDestroyed)
            return;
        Click(target);
    }

    /// <summary>A press and release at the centre of <paramref name="obj"/> (after a layout pass).
    /// Returns false when something else lies in front of it there.</summary>
    public bool Tap(SceneObject obj)
    {
        scene.Layout();
        var point = obj.WorldCenter;
        if (!ReferenceEquals(InteractiveAncestor(HitTest(point)), obj))
            return false;
        PointerDown(point);
        PointerUp(point);
        return true;
    }

    /// <summary>Pointer movement, for the open list's highlight.</summary>
    public void PointerMove(Vector2 point)
    {
        if (Expanded is not { } open)
            return;
        var before = OpenList.Highlight;
        OpenList.Hover(ListRowAt(open, point));
        if (OpenList.Highlight != before)
            scene.Invalidate();
    }

    /// <summary>Text typed while a selector's list is open: jumps to (and, in a long list, filters by) it.</summary>
    public void ListType(string text)
    {
        if (Blocked || Expanded is null)
            return;
        OpenList.Type(text);
        scene.Invalidate();
    }

    /// <summary>Backspace while a selector's list is open: takes back the last character typed.</summary>
    public void ListBackspace()
    {
        if (Blocked || Expanded is null)
            return;
        OpenList.Backspace();
        scene.Invalidate();
    }

    /// <summary>The arrow keys while a selector's list is open: move the highlight.</summary>
    public void ListMove(int rows)
    {
        if (Blocked || Expanded is null)
            return;
        OpenList.Move(rows);
        scene.Invalidate();
    }

    public void Wheel(Vector2 point, float rows)
    {
        if (Blocked)
            return;
        if (Expanded is { } open)
        {
            var max = MathF.Max(0, OpenList.Rows.Count - ListVisibleRows);
            open.ListScroll = Math.Clamp(open.ListScroll - rows, 0, max);
            return;
        }
        for (var o = HitTest(point); o is not null; o = o.Parent)
        {
            if (o.Get<IViewport>() is { } viewport)
            {
                viewport.ScrollBy(-rows * 40f);
                return;
            }
        }
    }

    /// <summary>Moves the keyboard focus; the input that loses it ends its edit.</summary>
    public void Focus(TextInput? input)
    {
        if (ReferenceEquals(Focused, input))
            return;
        var previous = Focused;
        Focused = null;
        if (previous is not null)
        {
            previous.IsFocused = false;
            previous.EndEditing();
        }
        if (input is null || !input.Interactable)
            return;
        Focused = input;
        input.IsFocused = true;
        input.SetCaret(input.Text.Length, false);
        ScrollIntoView(input.Owner);
    }

    /// <summary>Tab (or Shift+Tab): the next (previous) input of the same screen, in reading order.</summary>
    public void Tab(bool backwards)
    {
        if (Focused is null)
            return;
        var screen = ScreenOf(Focused.Owner);
        var inputs = screen.GetComponentsInChildren<TextInput>()
            .Where(t => t.Interactable && t.Owner.ActiveInHierarchy).ToList();
        var index = inputs.IndexOf(Focused);
        if (inputs.Count == 0 || index < 0)
            return;
        var next = inputs[(index + (backwards ? inputs.Count - 1 : 1)) % inputs.Count];
        Focus(next);
    }

    /// <summary>Enter: ends the edit, and presses the form's submit button when the input belongs to one.</summary>
    public void Enter()
    {
        if (Expanded is { } open)
        {
            Pick(open, OpenList.HighlightedOption);
            return;
        }
        if (Focused is not { } input)
            return;
        Focus(null);
        for (var o = input.Owner; o is not null; o = o.Parent)
        {
            if (o.Get<Form>() is { Submit: { } submit } && submit.Owner.ActiveInHierarchy)
            {
                submit.Click();
                return;
            }
        }
    }

    /// <summary>Where the open list of <paramref name="dropdown"/> is drawn: x, y, width, height in canvas units.</summary>
    public Vector4 ListRect(Dropdown dropdown)
    {
        var o = dropdown.Owner;
        var topLeft = Vector2.Transform(Vector2.Zero, o.WorldMatrix);
        var bottomRight = Vector2.Transform(o.RectSize, o.WorldMatrix);
        var shown = ReferenceEquals(dropdown, Expanded) ? OpenList.Rows.Count : dropdown.Options.Count;
        var rows = Math.Min(shown, ListVisibleRows);
        var search = dropdown.Options.Count > SelectorList.SearchThreshold ? ListSearchHeight : 0;
        var height = Math.Max(1, rows) * ListRowHeight + search;
        var y = bottomRight.Y + 4;
        if (y + height > scene.CanvasSize.Y - 8)
            y = MathF.Max(8, topLeft.Y - 4 - height);
        return new Vector4(topLeft.X, y, bottomRight.X - topLeft.X, height);
    }

    private void Reset()
    {
        pressed = null;
        Focused = null;
        OpenList.Close();
    }

    /// <summary>Opens <paramref name="dropdown"/>'s list; the input that had the focus loses it first.</summary>
    internal void Expand(Dropdown dropdown)
    {
        Focus(null);
        if (!dropdown.Interactable || dropdown.Options.Count == 0)
            return;
        dropdown.IsExpanded = true;
        OpenList.Open(dropdown);
    }

    private void Click(SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (Handler(components[i]) is { } handler)
                handler.OnPointerClick();
        if (!ReferenceEquals(Focused?.Owner, target))
            Focus(null);
    }

    private void ReleaseOnList(Dropdown open, Vector2 point)
    {
        var r = ListRect(open);
        // A tap on the search field keeps the list open; anywhere else but a row closes it.
        if (OpenList.HasSearch && Inside(r, point) && point.Y < r.Y + ListSearchHeight)
            return;
        var row = ListRowAt(open, point);
        Pick(open, row >= 0 ? OpenList.Rows[row] : -1);
    }

    /// <summary>Closes the open list; a real option index is the rider's choice.</summary>
    private void Pick(Dropdown open, int option)
    {
        OpenList.Close();
        if (option >= 0)
            open.UserSelect(option);
        else
            open.IsExpanded = false;
    }

    /// <summary>The position in the shown rows under <paramref name="point"/>, or -1.</summary>
    private int ListRowAt(Dropdown open, Vector2 point)
    {
        var r = ListRect(open);
        if (!Inside(r, point))
            return -1;
        var top = r.Y + (OpenList.HasSearch ? ListSearchHeight : 0);
        if (point.Y < top)
            return -1;
        var row = (int)((point.Y - top) / ListRowHeight + open.ListScroll);
        return row >= 0 && row < OpenList.Rows.Count ? row : -1;
    }

    private static bool Inside(Vector4 r, Vector2 point) =>
        point.X >= r.X && point.X <= r.X + r.Z && point.Y >= r.Y && point.Y <= r.Y + r.W;

    private static SceneObject ScreenOf(SceneObject obj)
    {
        var o = obj;
        while (o.Parent is { Parent: not null })
            o = o.Parent;
        return o;
    }

    private static void ScrollIntoView(SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<IViewport>() is not { } scroll)
                continue;
            var top = Vector2.Transform(Vector2.Zero, obj.WorldMatrix).Y;
            var viewTop = Vector2.Transform(Vector2.Zero, o.WorldMatrix).Y;
            var viewHeight = o.RectSize.Y;
            if (top < viewTop + 8)
                scroll.ScrollBy(top - viewTop - 8);
            else if (top + obj.RectSize.Y > viewTop + viewHeight - 8)
                scroll.ScrollBy(top + obj.RectSize.Y - (viewTop + viewHeight) + 8);
            return;
        }
    }

    private static SceneObject? InteractiveAncestor(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (IsInteractive(o))
                return o;
        return null;
    }

    private static bool IsInteractive(SceneObject o)
    {
        foreach (var c in o.Components)
            if (Handler(c) is { Interactive: true })
                return true;
        return false;
    }

    /// <summary>The component as a pointer handler, when it takes the pointer at all now.</summary>
    private static IPointerHandler? Handler(Component c) =>
        c is IPointerHandler handler && c is not Behaviour { IsActiveAndEnabled: false } ? handler : null;

    private static SceneObject? HitTree(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return null;
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i], point);
            if (hit is not null)
                return hit;
        }
        return TakesPointer(obj) && Contains(obj, point) ? obj : null;
    }

    private static bool TakesPointer(SceneObject o)
    {
        foreach (var c in o.Components)
            if (Handler(c) is { TakesPointer: true })
                return true;
        return false;
    }

    private static bool Contains(SceneObject o, Vector2 point)
    {
        var clip = o.ClipRect;
        if (point.X < clip.X || point.Y < clip.Y || point.X > clip.X + clip.Z || point.Y > clip.Y + clip.W)
            return false;
        if (!Matrix3x2.Invert(o.WorldMatrix, out var inverse))
            return false;
        var local = Vector2.Transform(point, inverse);
        return local.X >= 0 && local.Y >= 0 && local.X <= o.RectSize.X && local.Y <= o.RectSize.Y;
    }
}
