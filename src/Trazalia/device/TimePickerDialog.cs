using Trazalia.Platform;

namespace Trazalia;

/// <summary>The system time dialog: built on an hour and minute, reports the confirmed time to its listener.</summary>
public sealed class TimePickerDialog(INativeDialogs dialogs, ITimeSetListener listener, int hourOfDay, int minute, bool is24HourView)
{
    public void show() =>
        dialogs.ShowTimePicker(hourOfDay, minute, is24HourView, (h, m) => listener.onTimeSet(this, h, m));
}
