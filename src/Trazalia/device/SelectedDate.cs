using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The last date chosen in the day dialog. It outlives the logout reload, and every date written
/// into the purchase day goes through here as well, so that the focus report, which rewrites the
/// day from this value, always puts back the day the client sees and has checked.
/// </summary>
public static class SelectedDate
{
    // Ticks of the date, 0 until first use. A single 64-bit value: the dialog's listener may write it
    // from another thread and the main thread reads it at the next focus report, without a lock.
    private static long ticks;

    /// <summary>Sets the date. It is read with <see cref="Get"/>, which needs the clock that gives
    /// the first value.</summary>
    public static DateTime date
    {
        set => Volatile.Write(ref ticks, value.Ticks);
    }

    /// <summary>The date; before any is set, the current local date and time on <paramref name="clock"/>, kept from then on.</summary>
    public static DateTime Get(TimeProvider clock)
    {
        var value = Volatile.Read(ref ticks);
        if (value == 0)
        {
            value = clock.LocalNow().Ticks;
            Volatile.Write(ref ticks, value);
        }
        return new DateTime(value, DateTimeKind.Local);
    }
}
