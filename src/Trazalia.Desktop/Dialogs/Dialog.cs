using System.Numerics;
using Trazalia.Desktop.Rendering;

namespace Trazalia.Desktop.Dialogs;

/// <summary>
/// A card drawn above the scene. Its buttons take a press and act on the release over the same
/// button; Enter acts as the dialog's confirming button where it has one. Escape does nothing.
/// </summary>
public abstract class Dialog
{
    private DialogButton? pressed;

    internal DialogStack? Stack { get; set; }

    /// <summary>Date and time dialogs take the application's input focus while they are open.</summary>
    public virtual bool TakesFocus => false;

    public abstract void Draw(Painter painter, Vector2 canvas);

    /// <summary>The dialog's buttons, for pointer handling.</summary>
    protected abstract IReadOnlyList<DialogButton> Buttons { get; }

    /// <summary>The key Enter: the confirming button, if any.</summary>
    public virtual void Enter()
    {
    }

    public virtual void PointerDown(Vector2 point)
    {
        var buttons = Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (!buttons[i].Contains(point))
                continue;
            pressed = buttons[i];
            pressed.Pressed = true;
            return;
        }
    }

    public virtual void PointerUp(Vector2 point)
    {
        var target = pressed;
        pressed = null;
        if (target is null)
            return;
        target.Pressed = false;
        if (target.Contains(point))
            OnButton(target);
    }

    public virtual void Wheel(Vector2 point, float rows)
    {
    }

    protected abstract void OnButton(DialogButton button);

    /// <summary>Closes this dialog; <paramref name="then"/> runs once it is off the stack.</summary>
    protected void Close(Action? then) => Stack?.Close(this, then);
}
