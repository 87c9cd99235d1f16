namespace Trazalia.Platform;

/// <summary>An on/off switch. <see cref="Changed"/> fires on every real change, by the user or by code.</summary>
public sealed class Toggle : Component, IPointerHandler
{
    private bool isOn;

    public WidgetEvent<bool> Changed { get; private set; } = new();

    public string Text { get; set => Set(ref field, value); } = "";

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            Invalidate();
            Changed.Raise(value);
        }
    }

    public bool Interactable { get; set => Set(ref field, value); } = true;

    /// <summary>A tap of the user.</summary>
    public void UserToggle()
    {
        if (Interactable)
            IsOn = !IsOn;
    }

    void IPointerHandler.OnPointerClick() => UserToggle();

    protected override void OnCloned(CloneMap map) => Changed = Changed.CloneFor(map);
}
