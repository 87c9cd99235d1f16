using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Rendering;

namespace Trazalia.Desktop.Dialogs;

/// <summary>
/// The dialogs open above the scene, newest on top. While any is open the scene takes no input;
/// while a date or time dialog is open the application counts as having lost the input focus.
/// Pointer input and Enter go to the top dialog only.
/// </summary>
public sealed class DialogStack
{
    private readonly List<Dialog> open = [];
    private IDialogTarget? target;
    private int focusTakers;

    public int Count => open.Count;

    /// <summary>Bumped when a dialog opens or closes (the window then draws the next frame).</summary>
    public int Version { get; private set; }

    public Dialog? Top => open.Count > 0 ? open[^1] : null;

    public IReadOnlyList<Dialog> Open => open;

    /// <summary>A date or time dialog is open: the application counts as unfocused.</summary>
    public bool TakingFocus => focusTakers > 0;

    /// <summary>Connects the stack to the running application.</summary>
    public void Attach(IDialogTarget dialogTarget)
    {
        target = dialogTarget;
        target.SetBlocked(open.Count > 0);
    }

    public void Push(Dialog dialog)
    {
        dialog.Stack = this;
        open.Add(dialog);
        Version++;
        target?.SetBlocked(true);
        if (dialog.TakesFocus && focusTakers++ == 0)
            target?.ReportFocus(false);
    }

    /// <summary>Removes <paramref name="dialog"/>, runs <paramref name="then"/>, and gives the focus
    /// back when the last focus-taking dialog is gone (after <paramref name="then"/>, so the
    /// application finds the chosen value when its focus report comes).</summary>
    public void Close(Dialog dialog, Action? then)
    {
        if (!open.Remove(dialog))
            return;
        dialog.Stack = null;
        Version++;
        target?.SetBlocked(open.Count > 0);
        then?.Invoke();
        if (dialog.TakesFocus && --focusTakers == 0)
            target?.ReportFocus(true);
    }

    public void Enter() => Top?.Enter();

    public void PointerDown(Vector2 point) => Top?.PointerDown(point);

    public void PointerUp(Vector2 point) => Top?.PointerUp(point);

    public void Wheel(Vector2 point, float rows) => Top?.Wheel(point, rows);

    /// <summary>Dims the scene and draws the top dialog: the ones below wait unseen, so no card
    /// ever shows the edge of another, and each comes up whole when the one above closes.</summary>
    public void Draw(Painter painter, Vector2 canvas)
    {
        if (open.Count == 0)
            return;
        painter.ClipToCanvas();
        painter.Rect(new Rectangle(0, 0, canvas.X, canvas.Y), 0, Brand.Dim);
        open[^1].Draw(painter, canvas);
    }
}
