namespace Trazalia;

/// <summary>What a date dialog calls when the user confirms a day; the month counts from 0 (January).</summary>
public interface IDateSetListener
{
    void onDateSet(object? view, int year, int monthOfYear, int dayOfMonth);
}
