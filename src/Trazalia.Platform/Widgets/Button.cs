namespace Trazalia.Platform;

/// <summary>A pressable control. A tap raises <see cref="Clicked"/>.</summary>
public sealed class Button : Component, IPointerHandler
{
    public WidgetEvent Clicked { get; private set; } = new();

    public bool Interactable { get; set => Set(ref field, value); } = true;

    /// <summary>True while the pointer is held down on the button (drawn darker).</summary>
    public bool Pressed { get; internal set => Set(ref field, value); }

    public void Click()
    {
        if (Interactable)
            Clicked.Raise();
    }

    void IPointerHandler.OnPointerDown()
    {
        if (Interactable)
            Pressed = true;
    }

    void IPointerHandler.OnPointerUp() => Pressed = false;

    void IPointerHandler.OnPointerClick() => Click();

    protected override void OnCloned(CloneMap map) => Clicked = Clicked.CloneFor(map);
}
