namespace Trazalia.Platform;

/// <summary>A pressable control. A tap raises <see cref="Clicked"/>.</summary>
public sealed class Button : Component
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

    protected override void OnCloned(CloneMap map) => Clicked = Clicked.CloneFor(map);
}
