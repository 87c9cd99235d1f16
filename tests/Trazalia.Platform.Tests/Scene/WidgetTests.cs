/*
 * Checks the value rules of Dropdown and TextInput without stepping any frame. The widgets are
 * created by the fixture's delegate, captured, and then changed through their own members, while
 * listeners collect what they raise. The rules covered are index clamping, which edits raise
 * events, and which characters and lengths an input keeps.
 */
namespace Trazalia.Platform.Tests;

public class WidgetTests
{
    /// <summary>
    /// Adding options leaves the index at 0 and the caption empty, which is the state the tests
    /// start from.
    /// </summary>
    private static (Dropdown Dropdown, List<int> Events) Selector(params string[] options)
    {
        Dropdown? d = null;
        _ = new SceneFixture(s => d = s.CreateObject("d").Add<Dropdown>());
        d!.AddOptions(options);
        var events = new List<int>();
        d.Changed.AddListener(events.Add);
        return (d, events);
    }

    /// <summary>
    /// With three options, 9 clamps to 2, shows "c" and raises once; -1 clamps to 0, already the
    /// index, so the caption stays empty and nothing is raised.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "", 0)]
    [InlineData(1, 1, "b", 1)]
    [InlineData(9, 2, "c", 1)]
    [InlineData(0, 0, "", 0)]
    public void IndexClampsAndOnlyARealChangeRefreshesAndRaises(int asked, int index, string caption, int events)
    {
        var (d, raised) = Selector("a", "b", "c");
        d.Value = asked;
        Assert.Equal(index, d.Value);
        Assert.Equal(caption, d.CaptionText);
        Assert.Equal(events, raised.Count);
    }

    [Fact]
    public void WithoutOptionsTheIndexAndCaptionStay()
    {
        var (d, raised) = Selector();
        d.CaptionText = "manual";
        // With no option to clamp to, the index stays 0 and the caption set by hand survives.
        d.Value = 3;
        Assert.Equal(0, d.Value);
        Assert.Equal("manual", d.CaptionText);
        Assert.Empty(raised);
    }

    [Fact]
    public void ClearingOptionsKeepsIndexAndCaption()
    {
        var (d, raised) = Selector("a", "b", "c");
        d.Value = 2;
        d.ClearOptions();
        d.AddOption("x");
        // Index 2 now lies beyond the single option "x": changing the options does not clamp
        // again, and the one event is from setting Value.
        Assert.Equal(2, d.Value);
        Assert.Equal("c", d.CaptionText);
        Assert.Single(raised);
    }

    [Fact]
    public void CodeSettingTextRaisesNothingButUserEditsDo()
    {
        TextInput? t = null;
        _ = new SceneFixture(s => t = s.CreateObject("t").Add<TextInput>());
        var changes = new List<string>();
        var ends = new List<string>();
        t!.ValueChanged.AddListener(changes.Add);
        t.EndEdit.AddListener(ends.Add);
        t.Text = "12345";
        Assert.Empty(changes);
        // Caret after the fifth character, so the insert gives "123456" and the backspace returns
        // to "12345".
        t.SetCaret(5, false);
        t.UserInsert("6");
        t.UserBackspace();
        t.UserSetText("hola");
        t.EndEditing();
        Assert.Equal(["123456", "12345", "hola"], changes);
        Assert.Equal(["hola"], ends);
    }

    /// <summary>
    /// Unwanted characters are dropped one by one and the rest kept, rather than the whole text
    /// being refused.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Pin, "12a3 4", "1234")]
    [InlineData(ContentType.Email, "a b@c.es", "ab@c.es")]
    [InlineData(ContentType.Standard, "línea\nuno", "líneauno")]
    public void InputsFilterWhatTheyAccept(ContentType type, string typed, string kept)
    {
        TextInput? t = null;
        _ = new SceneFixture(s => t = s.CreateObject("t").Add<TextInput>());
        t!.ContentType = type;
        t.UserInsert(typed);
        Assert.Equal(kept, t.Text);
    }

    [Fact]
    public void MaxLengthCutsPastedText()
    {
        TextInput? t = null;
        _ = new SceneFixture(s => t = s.CreateObject("t").Add<TextInput>());
        t!.MaxLength = 4;
        t.UserInsert("123456");
        Assert.Equal("1234", t.Text);
    }
}
