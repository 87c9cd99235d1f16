namespace Trazalia.Platform;

/// <summary>
/// A component that takes the pointer on its object: a control (press, release, tap), a behaviour
/// of the layout's (a shrinking button, a tap-to-call number), or a surface that only keeps the
/// pointer from what lies behind it. A behaviour takes it only while active and enabled.
/// </summary>
public interface IPointerHandler
{
    /// <summary>Whether the pointer hits the object now, and so not what lies behind it.</summary>
    bool TakesPointer => true;

    /// <summary>Whether a press on the object (or on a child that takes none itself) is its own;
    /// false for a surface that only stops the pointer.</summary>
    bool Interactive => true;

    void OnPointerDown()
    {
    }

    void OnPointerUp()
    {
    }

    /// <summary>A press and release on the object; the keyboard focus moves afterwards (to a text
    /// input that took it here, away from any other).</summary>
    void OnPointerClick()
    {
    }
}
