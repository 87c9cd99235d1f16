namespace Trazalia.Desktop.Dialogs;

/// <summary>What the open dialogs tell the application: its input is blocked, and it lost or regained the focus.</summary>
public interface IDialogTarget
{
    void SetBlocked(bool blocked);

    void ReportFocus(bool hasFocus);
}
