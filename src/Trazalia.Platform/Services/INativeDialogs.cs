namespace Trazalia.Platform;

/// <summary>
/// The platform's own dialogs. Each call opens a dialog of its own and returns at once. While a
/// date or time dialog is open the application counts as having lost the input focus.
/// </summary>
public interface INativeDialogs
{
    void ShowMessage(string title, string message, string buttonText, Action onButton);

    /// <summary>Opens a date dialog on <paramref name="initial"/>. <paramref name="onChanged"/> runs for
    /// every change of the chosen day, <paramref name="onClosed"/> when the dialog closes with the day
    /// then chosen (confirmed) or null (cancelled).</summary>
    void ShowDatePicker(DateTime initial, Action<DateTime>? onChanged, Action<DateTime?> onClosed);

    /// <summary>Opens a time dialog; <paramref name="onSet"/> receives hour and minute when confirmed.</summary>
    void ShowTimePicker(int hour, int minute, bool is24Hour, Action<int, int> onSet);
}
