namespace Trazalia.Platform;

/// <summary>
/// A single-line text input. <see cref="ValueChanged"/> fires for the user's edits (typing,
/// deleting, pasting), never when code sets <see cref="Text"/>. <see cref="EndEdit"/> fires when
/// editing ends: Enter, Tab or losing the focus.
/// </summary>
public sealed class TextInput : Component, IPointerHandler
{
    private string text = "";
    private int caret;
    private int anchor;

    public WidgetEvent<string> ValueChanged { get; private set; } = new();

    public WidgetEvent<string> EndEdit { get; private set; } = new();

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            caret = Math.Min(caret, text.Length);
            anchor = Math.Min(anchor, text.Length);
            Invalidate();
        }
    }

    public string Placeholder { get; set => Set(ref field, value); } = "";

    public bool IsPassword { get; set => Set(ref field, value); }

    public ContentType ContentType { get; set; }

    /// <summary>Longest text the user can enter; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public float FontSize { get; set => Set(ref field, value); } = 16;

    public bool Interactable { get; set => Set(ref field, value); } = true;

    public bool IsFocused { get; internal set => Set(ref field, value); }

    public int Caret => caret;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionLength => Math.Abs(caret - anchor);

    public string SelectedText => text.Substring(SelectionStart, SelectionLength);

    /// <summary>The text as drawn: masked for passwords.</summary>
    public string DisplayText => IsPassword ? new string('•', text.Length) : text;

    /// <summary>Types or pastes <paramref name="input"/> at the caret, replacing the selection.</summary>
    public void UserInsert(string input)
    {
        var accepted = Filter(input);
        var start = SelectionStart;
        var after = text.Remove(start, SelectionLength);
        if (MaxLength > 0 && after.Length + accepted.Length > MaxLength)
            accepted = accepted[..Math.Max(0, MaxLength - after.Length)];
        if (accepted.Length == 0 && SelectionLength == 0)
            return;
        ApplyEdit(after.Insert(start, accepted), start + accepted.Length);
    }

    public void UserBackspace()
    {
        if (SelectionLength > 0)
            ApplyEdit(text.Remove(SelectionStart, SelectionLength), SelectionStart);
        else if (caret > 0)
            ApplyEdit(text.Remove(caret - 1, 1), caret - 1);
    }

    public void UserDelete()
    {
        if (SelectionLength > 0)
            ApplyEdit(text.Remove(SelectionStart, SelectionLength), SelectionStart);
        else if (caret < text.Length)
            ApplyEdit(text.Remove(caret, 1), caret);
    }

    /// <summary>Replaces the whole text as the user would (select all, type).</summary>
    public void UserSetText(string value)
    {
        SelectAll();
        if (value.Length == 0)
            UserBackspace();
        else
            UserInsert(value);
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        Invalidate();
    }

    /// <summary>Moves the caret by <paramref name="delta"/>, extending the selection when asked.</summary>
    public void MoveCaret(int delta, bool extend)
    {
        caret = Math.Clamp(caret + delta, 0, text.Length);
        if (!extend)
            anchor = caret;
        Invalidate();
    }

    public void SetCaret(int position, bool extend)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extend)
            anchor = caret;
        Invalidate();
    }

    /// <summary>A tap gives the input the keyboard focus.</summary>
    void IPointerHandler.OnPointerClick() => Scene.Input.Focus(this);

    /// <summary>Ends editing (Enter, Tab, focus lost).</summary>
    public void EndEditing() => EndEdit.Raise(text);

    private void ApplyEdit(string newText, int newCaret)
    {
        Invalidate();
        if (newText == text)
        {
            caret = anchor = newCaret;
            return;
        }
        text = newText;
        caret = anchor = Math.Clamp(newCaret, 0, text.Length);
        ValueChanged.Raise(text);
    }

    private string Filter(string input)
    {
        var chars = new System.Text.StringBuilder(input.Length);
        foreach (var ch in input)
        {
            if (ch is '\r' or '\n' or '\t')
                continue;
            var ok = ContentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || ch == '-',
                ContentType.DecimalNumber => char.IsAsciiDigit(ch) || ch is '-' or '.' or ',',
                ContentType.Pin => char.IsAsciiDigit(ch),
                ContentType.Email => !char.IsWhiteSpace(ch),
                _ => !char.IsControl(ch),
            };
            if (ok)
                chars.Append(ch);
        }
        return chars.ToString();
    }

    protected override void OnCloned(CloneMap map)
    {
        ValueChanged = ValueChanged.CloneFor(map);
        EndEdit = EndEdit.CloneFor(map);
        IsFocused = false;
    }
}
