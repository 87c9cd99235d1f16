using System.Globalization;
using System.Text;

namespace Trazalia.Platform;

/// <summary>
/// The open list of a selector: which options it shows and which one is highlighted. Typing while
/// the list is open jumps to the first option that starts with what was typed, accents and case
/// folded ("vale" finds "Valencia/València"); a list longer than <see cref="SearchThreshold"/>
/// options also shows a search field and keeps only the options that contain the text, in the
/// order the options were given. Nothing here selects: the rider picks with a tap or Enter.
/// </summary>
public sealed class SelectorList
{
    /// <summary>Lists with more options than this show the search field.</summary>
    public const int SearchThreshold = 12;

    private readonly List<int> rows = [];
    private string[] folded = [];

    public Dropdown? Dropdown { get; private set; }

    /// <summary>What the rider typed since the list opened.</summary>
    public string Query { get; private set => Set(ref field, value); } = "";

    /// <summary>The option indexes shown, in the options' own order.</summary>
    public IReadOnlyList<int> Rows => rows;

    /// <summary>Position in <see cref="Rows"/> of the highlighted row, or -1.</summary>
    public int Highlight { get; private set => Set(ref field, value); } = -1;

    public bool HasSearch => Dropdown is { Options.Count: > SearchThreshold };

    /// <summary>The option index of the highlighted row, or -1.</summary>
    public int HighlightedOption => Highlight >= 0 && Highlight < rows.Count ? rows[Highlight] : -1;

    /// <summary>Where option <paramref name="option"/> is shown in the list, or -1 when it is filtered out.</summary>
    public int PositionOf(int option) => rows.IndexOf(option);

    // What the list shows changed: the window draws the next frame.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Dropdown?.Owner.Scene.Invalidate();
    }

    internal void Open(Dropdown dropdown)
    {
        Dropdown = dropdown;
        Query = "";
        var options = dropdown.Options;
        folded = new string[options.Count];
        for (var i = 0; i < options.Count; i++)
            folded[i] = Fold(options[i]);
        Refilter();
        Highlight = PositionOf(dropdown.Value);
        dropdown.ListScroll = Math.Clamp(Highlight - 2, 0, MathF.Max(0, rows.Count - SceneInput.ListVisibleRows));
    }

    internal void Close()
    {
        Dropdown = null;
        Query = "";
        rows.Clear();
        folded = [];
        Highlight = -1;
    }

    internal void Type(string text)
    {
        if (Dropdown is null || text.Length == 0)
            return;
        Query += text;
        Refilter();
        JumpToQuery();
    }

    internal void Backspace()
    {
        if (Dropdown is null || Query.Length == 0)
            return;
        var typed = new StringInfo(Query);
        Query = typed.LengthInTextElements <= 1 ? "" : typed.SubstringByTextElements(0, typed.LengthInTextElements - 1);
        Refilter();
        JumpToQuery();
    }

    /// <summary>Moves the highlight by <paramref name="delta"/> rows (arrow keys).</summary>
    internal void Move(int delta)
    {
        if (Dropdown is null || rows.Count == 0)
            return;
        Highlight = Math.Clamp(Highlight < 0 ? (delta > 0 ? 0 : rows.Count - 1) : Highlight + delta, 0, rows.Count - 1);
        Reveal();
    }

    /// <summary>The pointer over row <paramref name="position"/> (or -1 over no row).</summary>
    internal void Hover(int position) => Highlight = position >= 0 && position < rows.Count ? position : Highlight;

    /// <summary>Lower case without accents or other combining marks: the form the list compares.</summary>
    public static string Fold(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
                folded.Append(char.ToLowerInvariant(c));
        return folded.ToString();
    }

    private void Refilter()
    {
        rows.Clear();
        var query = Fold(Query);
        var filter = HasSearch && query.Length > 0;
        for (var i = 0; i < folded.Length; i++)
            if (!filter || folded[i].Contains(query, StringComparison.Ordinal))
                rows.Add(i);
    }

    /// <summary>The first row that starts with the query; failing that, the first whose word starts with it.</summary>
    private void JumpToQuery()
    {
        var query = Fold(Query);
        if (query.Length == 0)
        {
            Highlight = rows.Count > 0 ? Math.Max(0, PositionOf(Dropdown!.Value)) : -1;
            Reveal();
            return;
        }
        var found = -1;
        for (var p = 0; p < rows.Count && found < 0; p++)
            if (folded[rows[p]].StartsWith(query, StringComparison.Ordinal))
                found = p;
        for (var p = 0; p < rows.Count && found < 0; p++)
            if (WordStartsWith(folded[rows[p]], query))
                found = p;
        if (found < 0 && HasSearch && rows.Count > 0)
            found = 0;
        if (found >= 0)
            Highlight = found;
        else if (rows.Count == 0)
            Highlight = -1;
        Reveal();
    }

    private static bool WordStartsWith(string text, string query)
    {
        for (var i = 1; i < text.Length; i++)
            if (!char.IsLetterOrDigit(text[i - 1]) && string.CompareOrdinal(text, i, query, 0, query.Length) == 0)
                return true;
        return false;
    }

    /// <summary>Scrolls the list so the highlighted row shows, two rows from the top where it can.</summary>
    private void Reveal()
    {
        if (Dropdown is not { } d)
            return;
        var max = MathF.Max(0, rows.Count - SceneInput.ListVisibleRows);
        if (Highlight < 0)
        {
            d.ListScroll = Math.Clamp(d.ListScroll, 0, max);
            return;
        }
        if (Highlight < d.ListScroll || Highlight >= d.ListScroll + SceneInput.ListVisibleRows)
            d.ListScroll = Math.Clamp(Highlight - 2, 0, max);
        d.ListScroll = Math.Clamp(d.ListScroll, 0, max);
    }
}
