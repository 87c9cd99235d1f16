namespace Trazalia.Platform;

/// <summary>Marks a group of inputs as one form: Enter in any of its inputs presses <see cref="Submit"/>.</summary>
public sealed class Form : Component
{
    public Button? Submit { get; set; }

    protected override void OnCloned(CloneMap map) => Submit = map.Remap(Submit);
}
