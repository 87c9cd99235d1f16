namespace Trazalia.Platform.Tests;

/// <summary>A control kind the platform does not ship, written down as it takes the pointer.</summary>
public sealed class TapTarget : Component, IPointerHandler
{
    public List<string> Events { get; } = [];

    public bool TakesPointer { get; set; } = true;

    public void OnPointerDown() => Events.Add("down");

    public void OnPointerUp() => Events.Add("up");

    public void OnPointerClick() => Events.Add("click");
}
