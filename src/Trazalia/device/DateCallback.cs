namespace Trazalia;

/// <summary>Listener of the purchase day dialog: keeps the confirmed day for the next focus report.</summary>
public sealed class DateCallback : IDateSetListener
{
    public void onDateSet(object? view, int year, int monthOfYear, int dayOfMonth) =>
        SelectedDate.date = new DateTime(year, monthOfYear + 1, dayOfMonth);
}
