using Trazalia.Platform;

namespace Trazalia.Desktop.Dialogs;

/// <summary>
/// The platform's own dialogs drawn in the window: message cards (one per call, stacked), the
/// calendar and the clock. Every call returns at once.
/// </summary>
public sealed class DesktopDialogs(DialogStack stack, Func<DateTime>? today = null) : INativeDialogs
{
    private readonly Func<DateTime> today = today ?? (() => DateTime.Today);

    public void ShowMessage(string title, string message, string buttonText, Action onButton) =>
        stack.Push(new MessageDialog(title ?? "", message ?? "", string.IsNullOrEmpty(buttonText) ? "OK" : buttonText, onButton));

    public void ShowDatePicker(DateTime initial, Action<DateTime>? onChanged, Action<DateTime?> onClosed) =>
        stack.Push(new DatePickerDialog(initial, today(), onChanged, onClosed));

    public void ShowTimePicker(int hour, int minute, bool is24Hour, Action<int, int> onSet) =>
        stack.Push(new TimePickerDialog(hour, minute, onSet));
}
