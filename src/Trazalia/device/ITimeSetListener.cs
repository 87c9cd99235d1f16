namespace Trazalia;

/// <summary>What a time dialog calls when the user confirms a time.</summary>
public interface ITimeSetListener
{
    void onTimeSet(object? view, int hourOfDay, int minute);
}
