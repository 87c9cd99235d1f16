namespace Trazalia;

/// <summary>Hands a confirmed time to the caller's callback.</summary>
public sealed class OnTimeSetListenerPoxy(AndroidNativePicker.OnTimePicked callback) : ITimeSetListener
{
    private readonly AndroidNativePicker.OnTimePicked callback = callback;

    public void onTimeSet(object? view, int hourOfDay, int minute) => callback(hourOfDay, minute);
}
