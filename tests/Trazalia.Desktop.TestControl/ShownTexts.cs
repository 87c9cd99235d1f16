using Trazalia.Platform;

namespace Trazalia.Desktop.TestControl;

/// <summary>
/// What an object shows as text, by the kind of its widget: one line per kind that shows text,
/// tried in this order, so a new widget that shows text adds its line here and nothing else.
/// </summary>
public static class ShownTexts
{
    private static readonly Func<SceneObject, string?>[] Readers =
    [
        Reader<Label>(label => label.Text),
        Reader<TextInput>(input => input.DisplayText),
        Reader<Dropdown>(dropdown => dropdown.CaptionText),
        Reader<Toggle>(toggle => toggle.IsOn ? "on" : "off"),
    ];

    /// <summary>The text of the first kind on <paramref name="obj"/> that shows one, or null.</summary>
    public static string? Of(SceneObject obj)
    {
        foreach (var read in Readers)
            if (read(obj) is { } text)
                return text;
        return null;
    }

    private static Func<SceneObject, string?> Reader<T>(Func<T, string> read) where T : class =>
        obj => obj.Get<T>() is { } widget ? read(widget) : null;
}
