/*
 * Turns one frame of Raylib mouse and keyboard state into calls on the dialogs or the scene. Poll
 * handles the pointer first and the keyboard second, and an open dialog keeps both from the scene.
 * For the scene, Tab and Enter come first, then an open list, then the focused text field. Typed
 * characters are drained on each of these paths, even where they are dropped, and Active gathers
 * whether anything happened.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Input;

/// <summary>
/// Reads the mouse and keyboard once a frame and hands them to the open dialogs, or to the scene
/// when none is open. Mouse positions go from window pixels to canvas units through the letterbox.
/// Escape is deliberately ignored.
/// </summary>
public sealed class WindowInput
{
    private readonly StringBuilder typed = new();
    /// <summary>
    /// NaN equals nothing, so the first poll always counts as a move and the scene learns where the
    /// pointer is.
    /// </summary>
    private Vector2 lastPoint = new(float.NaN, float.NaN);

    /// <summary>The last poll saw the mouse move or a button, wheel or key act.</summary>
    public bool Active { get; private set; }

    public void Poll(SceneInput scene, DialogStack dialogs, Letterbox letterbox)
    {
        // Assigned rather than combined, which resets the last frame's value; the later steps only
        // add to it. It must therefore come first.
        Active = Raylib.GetKeyPressed() != 0;
        var point = letterbox.ToCanvas(Raylib.GetMousePosition());
        PollPointer(scene, dialogs, point);
        // Counted again after the pointer, since the tap just handled may have opened or closed a
        // dialog; the keys follow the new state.
        if (dialogs.Count > 0)
        {
            // Dialogs get no typed text here: it is discarded, though it still marks the frame as
            // active.
            DrainTyped();
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
                dialogs.Enter();
            return;
        }
        PollKeyboard(scene);
    }

    private void PollPointer(SceneInput scene, DialogStack dialogs, Vector2 point)
    {
        var moved = point != lastPoint;
        lastPoint = point;
        var wheel = Raylib.GetMouseWheelMove();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Active |= moved || wheel != 0 || pressed || released;
        // Dialogs receive presses, releases and the wheel, but no moves.
        if (dialogs.Count > 0)
        {
            if (pressed)
                dialogs.PointerDown(point);
            if (released)
                dialogs.PointerUp(point);
            if (wheel != 0)
                dialogs.Wheel(point, wheel);
            return;
        }
        // The move goes first so the scene knows the position before the press, and a press and
        // release seen in the same frame arrive in that order.
        if (moved)
            scene.PointerMove(point);
        if (pressed)
            scene.PointerDown(point);
        if (released)
            scene.PointerUp(point);
        if (wheel != 0)
            scene.Wheel(point, wheel);
    }

    private void PollKeyboard(SceneInput scene)
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // Checked before the list and the field, so Tab and Enter reach the scene whatever is open
        // or focused. Each ends the poll, and text typed in the same frame is dropped.
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            DrainTyped();
            scene.Tab(shift);
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            DrainTyped();
            scene.Enter();
            return;
        }
        // An open list takes the keys ahead of any focused field, so typing searches the list and
        // leaves the field's text alone.
        if (scene.Expanded is not null)
        {
            PollOpenList(scene);
            return;
        }
        if (scene.Focused is not { } input)
        {
            DrainTyped();
            return;
        }
        if (control)
            Shortcuts(input);
        // Drained even with Control held, but then not inserted, so a shortcut cannot also type
        // its letter.
        var text = DrainTyped();
        if (text is not null && !control)
            input.UserInsert(text);
        // Backspace, Delete and the arrows repeat while held; Home and End act once, as a repeat
        // would land on the same place.
        if (Repeated(KeyboardKey.Backspace))
            input.UserBackspace();
        if (Repeated(KeyboardKey.Delete))
            input.UserDelete();
        if (Repeated(KeyboardKey.Left))
            input.MoveCaret(-1, shift);
        if (Repeated(KeyboardKey.Right))
            input.MoveCaret(1, shift);
        if (Raylib.IsKeyPressed(KeyboardKey.Home))
            input.SetCaret(0, shift);
        if (Raylib.IsKeyPressed(KeyboardKey.End))
            input.SetCaret(input.Text.Length, shift);
    }

    /// <summary>Typing while a selector's list is open searches it; the arrows move the highlight.</summary>
    private void PollOpenList(SceneInput scene)
    {
        if (DrainTyped() is { } text)
            scene.ListType(text);
        if (Repeated(KeyboardKey.Backspace))
            scene.ListBackspace();
        if (Repeated(KeyboardKey.Down))
            scene.ListMove(1);
        if (Repeated(KeyboardKey.Up))
            scene.ListMove(-1);
    }

    private static void Shortcuts(TextInput input)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.A))
            input.SelectAll();
        // A masked password is never copied out of its field.
        if (Raylib.IsKeyPressed(KeyboardKey.C) && input.SelectionLength > 0 && !input.IsPassword)
            Raylib.SetClipboardText(input.SelectedText);
        // Cutting copies first, because the backspace that follows is what removes the selection.
        // Password fields are left out here as well.
        if (Raylib.IsKeyPressed(KeyboardKey.X) && input.SelectionLength > 0 && !input.IsPassword)
        {
            Raylib.SetClipboardText(input.SelectedText);
            input.UserBackspace();
        }
        // A null or empty clipboard inserts nothing.
        if (Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } pasted)
            input.UserInsert(pasted);
    }

    /// <summary>
    /// IsKeyPressed is true just in the frame the key goes down; the second call adds the repeats
    /// while it is held.
    /// </summary>
    private static bool Repeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>The characters typed since the last frame, or null for none.</summary>
    private string? DrainTyped()
    {
        // Zero marks the end of Raylib's queue. Values that are no valid character, such as a lone
        // surrogate, are skipped, and one above U+FFFF is appended as two chars.
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
            if (Rune.IsValid(codepoint))
                typed.Append(new Rune(codepoint).ToString());
        if (typed.Length == 0)
            return null;
        Active = true;
        var text = typed.ToString();
        // The builder is reused between frames, so it must be emptied or the same text would be
        // returned again.
        typed.Clear();
        return text;
    }
}
