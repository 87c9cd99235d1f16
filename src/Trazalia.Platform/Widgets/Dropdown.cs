namespace Trazalia.Platform;

/// <summary>
/// A selector: a list of option texts, a selected index and a caption. Setting the index clamps
/// it into the options (−1 becomes 0), does nothing while there are no options, and only a real
/// change refreshes the caption and raises <see cref="Changed"/>, whether the user or code made it.
/// The caption can also be set on its own; clearing the options keeps index and caption.
/// </summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private List<string> options = [];
    private int value;

    public WidgetEvent<int> Changed { get; private set; } = new();

    public IReadOnlyList<string> Options => options;

    public string CaptionText { get; set => Set(ref field, value); } = "";

    /// <summary>Shown, greyed, while the caption is empty (a list still loading, or one that could not be read).</summary>
    public string Placeholder { get; set => Set(ref field, value); } = "";

    public float FontSize { get; set => Set(ref field, value); } = 16;

    public bool Interactable { get; set => Set(ref field, value); } = true;

    /// <summary>The option list is open on screen.</summary>
    public bool IsExpanded { get; set => Set(ref field, value); }

    /// <summary>Scroll position of the open list, in rows.</summary>
    public float ListScroll { get; set => Set(ref field, value); }

    public int Value
    {
        get => value;
        set
        {
            if (options.Count == 0)
                return;
            var index = Math.Clamp(value, 0, options.Count - 1);
            if (index == this.value)
                return;
            this.value = index;
            Invalidate();
            CaptionText = options[index];
            Changed.Raise(index);
        }
    }

    public void ClearOptions()
    {
        options.Clear();
        Invalidate();
    }

    public void AddOption(string option)
    {
        options.Add(option);
        Invalidate();
    }

    public void AddOptions(IEnumerable<string> items)
    {
        options.AddRange(items);
        Invalidate();
    }

    /// <summary>The user's choice in the open list.</summary>
    public void UserSelect(int index)
    {
        IsExpanded = false;
        if (Interactable)
            Value = index;
    }

    /// <summary>A tap opens the list.</summary>
    void IPointerHandler.OnPointerClick() => Scene.Input.Expand(this);

    protected override void OnCloned(CloneMap map)
    {
        Changed = Changed.CloneFor(map);
        options = [.. options];
        IsExpanded = false;
    }
}
