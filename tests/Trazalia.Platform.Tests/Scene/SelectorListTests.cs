/*
 * Checks the open list of a Dropdown as driven through the scene's input: typing, backspace,
 * arrows, Enter and taps. OpenSelector builds a scene with one Dropdown, opens it with a tap and
 * returns a list that records the indices raised by Changed. The tests then act on Scene.Input and
 * look at the open list's rows and highlight, at the caption and at that record. Typing only
 * filters or moves the highlight; Enter or a tap on a row picks.
 */
using System.Numerics;

namespace Trazalia.Platform.Tests;

public class SelectorListTests
{
    /// <summary>
    /// Order and length matter: tests expect Badajoz at index 5 and Valencia/València at 12, and
    /// these 15 options bring up a search field where five do not.
    /// </summary>
    private static readonly string[] Provinces =
    [
        "Araba/Álava", "Albacete", "Alicante/Alacant", "Almería", "Ávila", "Badajoz", "Illes Balears", "Barcelona",
        "Burgos", "Cáceres", "Cádiz", "Castellón/Castelló", "Valencia/València", "Valladolid", "Zamora",
    ];

    [Theory]
    [InlineData("vale", "Valencia/València", 1)] // accents folded, filtered to the one that holds it
    [InlineData("VALL", "Valladolid", 1)] // case folded
    [InlineData("avi", "Ávila", 1)]
    [InlineData("alac", "Alicante/Alacant", 1)] // the second name of a bilingual option
    [InlineData("cast", "Castellón/Castelló", 1)]
    [InlineData("a", "Araba/Álava", 14)] // all but Burgos hold an "a": the first that starts with it
    [InlineData("ce", "Albacete", 3)] // nothing starts with it: the first that holds it
    public void TypingInALongListJumpsToTheFirstMatchAndFiltersKeepingTheOrder(string typed, string highlighted, int shown)
    {
        var (f, d, changes) = OpenSelector(Provinces);
        f.Scene.Input.ListType(typed);
        var list = f.Scene.Input.OpenList;
        Assert.True(list.HasSearch);
        // HighlightedOption indexes the full option list, not the filtered rows; for "ce" it is 1,
        // Albacete, with Barcelona and Cáceres also shown.
        Assert.Equal(highlighted, d.Options[list.HighlightedOption]);
        Assert.Equal(shown, list.Rows.Count);
        Assert.Equal(list.Rows.OrderBy(r => r), list.Rows);
        Assert.Empty(changes); // nothing is picked by typing
    }

    [Fact]
    public void EnterPicksTheHighlightedOptionAndRaisesTheChangeOnce()
    {
        var (f, d, changes) = OpenSelector(Provinces);
        // Typed one letter at a time, so the search has to accumulate to "vale" across calls.
        foreach (var c in "vale")
            f.Scene.Input.ListType(c.ToString());
        f.Scene.Input.Enter();
        Assert.Null(f.Scene.Input.Expanded);
        Assert.Equal("Valencia/València", d.CaptionText);
        Assert.Equal([12], changes);
    }

    [Fact]
    public void BackspaceWidensTheFilterAgainAndNoMatchPicksNothing()
    {
        var (f, d, changes) = OpenSelector(Provinces);
        f.Scene.Input.ListType("valx");
        Assert.Empty(f.Scene.Input.OpenList.Rows);
        // "valx" becomes "val", which brings back options 12 and 13.
        f.Scene.Input.ListBackspace();
        Assert.Equal(["Valencia/València", "Valladolid"], f.Scene.Input.OpenList.Rows.Select(r => d.Options[r]));
        f.Scene.Input.ListType("x");
        // With no row left, Enter still closes the list but keeps the first caption and raises
        // nothing.
        f.Scene.Input.Enter();
        Assert.Null(f.Scene.Input.Expanded);
        Assert.Empty(changes);
        Assert.Equal("Araba/Álava", d.CaptionText);
    }

    [Fact]
    public void AShortListJumpsWithoutFilteringOrSearchField()
    {
        var (f, d, changes) = OpenSelector(["Calle", "Avenida", "Plaza", "Paseo", "Camino"]);
        var list = f.Scene.Input.OpenList;
        Assert.False(list.HasSearch);
        f.Scene.Input.ListType("pas");
        Assert.Equal(5, list.Rows.Count);
        Assert.Equal("Paseo", d.Options[list.HighlightedOption]);
        // "pas" highlighted index 3; one move down from there reaches index 4, as no row was
        // filtered away.
        f.Scene.Input.ListMove(1);
        Assert.Equal("Camino", d.Options[list.HighlightedOption]);
        Assert.Empty(changes);
    }

    [Fact]
    public void ATapOnTheSearchFieldKeepsTheListOpenAndATapOnAFilteredRowPicksIt()
    {
        var (f, d, changes) = OpenSelector(Provinces);
        var input = f.Scene.Input;
        input.ListType("ba");
        // Taken after typing, so the rectangle belongs to the filtered list.
        var r = input.ListRect(d);
        var search = new Vector2(r.X + 20, r.Y + SceneInput.ListSearchHeight / 2);
        input.PointerDown(search);
        input.PointerUp(search);
        Assert.Same(d, input.Expanded);
        // Rows holding "ba": Araba/Álava, Albacete, Badajoz, Illes Balears, Barcelona; the third is Badajoz.
        var third = new Vector2(r.X + 20, r.Y + SceneInput.ListSearchHeight + SceneInput.ListRowHeight * 2.5f);
        input.PointerDown(third);
        input.PointerUp(third);
        Assert.Equal("Badajoz", d.CaptionText);
        Assert.Equal([5], changes);
    }

    private static (SceneFixture Fixture, Dropdown Dropdown, List<int> Changes) OpenSelector(string[] options)
    {
        Dropdown? d = null;
        var f = new SceneFixture(s =>
        {
            var o = s.CreateObject("d");
            o.Size = new Vector2(300, 40);
            d = o.Add<Dropdown>();
            d.AddOptions(options);
            d.CaptionText = options[0];
        });
        // The listener is added after the options and caption are set, so the record holds only
        // what the test itself causes.
        var changes = new List<int>();
        d!.Changed.AddListener(changes.Add);
        f.Step();
        Assert.True(f.Scene.Input.Tap(d.Owner));
        Assert.Same(d, f.Scene.Input.Expanded);
        return (f, d, changes);
    }
}
