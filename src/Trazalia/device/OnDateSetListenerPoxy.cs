namespace Trazalia;

/// <summary>Hands a confirmed day to the caller's callback exactly as the dialog reports it (month from 0).</summary>
public sealed class OnDateSetListenerPoxy(AndroidNativePicker.OnDatePicked callback) : IDateSetListener
{
    private readonly AndroidNativePicker.OnDatePicked callback = callback;

    public void onDateSet(object? view, int year, int monthOfYear, int dayOfMonth) => callback(year, monthOfYear, dayOfMonth);
}
