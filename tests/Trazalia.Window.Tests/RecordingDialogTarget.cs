using Trazalia.Desktop.Dialogs;

namespace Trazalia.Window.Tests;

/// <summary>Stands in for the scene: records what the dialogs told it, in order.</summary>
public sealed class RecordingDialogTarget : IDialogTarget
{
    public bool Blocked { get; private set; }

    public List<string> Events { get; } = [];

    public void SetBlocked(bool blocked) => Blocked = blocked;

    public void ReportFocus(bool hasFocus) => Events.Add(hasFocus ? "focus" : "unfocus");
}
