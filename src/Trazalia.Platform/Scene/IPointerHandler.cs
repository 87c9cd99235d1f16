namespace Trazalia.Platform;

/// <summary>A behaviour that takes pointer events of its own object (press, release, tap).</summary>
public interface IPointerHandler
{
    void OnPointerDown()
    {
    }

    void OnPointerUp()
    {
    }

    void OnPointerClick()
    {
    }
}
