/*
 * Puts components such as RowLayout, FitContent and TapTarget into a scene and checks that layout,
 * scrolling and pointer handling work through them. Each test builds its objects, steps one frame
 * so that positions and sizes are settled, and then scrolls or taps. The last test uses the
 * built-in controls and records events in a list, because there the order of click, end of edit
 * and opening is what counts.
 */
using System.Numerics;

namespace Trazalia.Platform.Tests;

/// <summary>Kinds of layout and control the platform does not know take part in layout and input
/// through their own components, and a tap keeps the order the screens rely on.</summary>
public class OpenPlatformTests
{
    [Fact]
    public void ALayoutKindOfItsOwnPlacesTheChildrenAndSizesTheScrolledContent()
    {
        SceneObject? row = null, tall = null;
        ScrollView? scroll = null;
        var f = new SceneFixture(s =>
        {
            var view = s.CreateObject("view");
            view.Size = new Vector2(300, 100);
            scroll = view.Add<ScrollView>();
            row = s.CreateObject("row", view);
            row.Add<RowLayout>();
            var small = s.CreateObject("small", row);
            small.Size = new Vector2(50, 40);
            tall = s.CreateObject("tall", row);
            tall.Add<FitContent>();
            var inner = s.CreateObject("inner", tall);
            inner.Size = new Vector2(80, 260);
        });
        f.Step();
        // The row puts tall after small, whose width is 50, so it starts at x = 50. FitContent
        // gives tall the 260 of its inner child, and the row takes the larger of 40 and 260. The
        // inner sizes must be known first for this to hold after a single step.
        Assert.Equal(new Vector3(50, 0, 0), tall!.LocalPosition);
        Assert.Equal(260, row!.Size.Y);
        Assert.Equal(260, scroll!.ContentHeight);
        // Scrolling stops at the end of the content: 260 high in a view of 100 leaves 160, however
        // far the request goes.
        scroll.ScrollBy(500);
        Assert.Equal(160, scroll.ScrollY);
    }

    [Fact]
    public void AControlKindOfItsOwnTakesThePointerOnlyWhileItSaysSo()
    {
        TapTarget? target = null;
        var behind = 0;
        var f = new SceneFixture(s =>
        {
            var button = s.CreateObject("behind");
            button.Size = new Vector2(100, 50);
            button.Add<Button>().Clicked.AddListener(() => behind++);
            var front = s.CreateObject("front");
            front.Size = new Vector2(100, 50);
            target = front.Add<TapTarget>();
        });
        f.Step();
        Assert.True(f.Scene.Input.Tap(target!.Owner));
        Assert.Equal(["down", "up", "click"], target.Events);
        // Both objects cover the same area. When the front one declines the pointer, Tap on it
        // returns false and sends no events, so the list stays at 3, and the button behind is
        // clicked only by its own tap.
        target.TakesPointer = false;
        Assert.False(f.Scene.Input.Tap(target.Owner));
        Assert.True(f.Scene.Input.Tap(f.Scene.Find("behind")!));
        Assert.Equal(1, behind);
        Assert.Equal(3, target.Events.Count);
    }

    [Fact]
    public void ATappedButtonRunsBeforeTheInputEndsItsEditAndASelectorOpensAfterIt()
    {
        var events = new List<string>();
        TextInput? input = null;
        Dropdown? selector = null;
        SceneObject? button = null;
        var f = new SceneFixture(s =>
        {
            input = s.CreateObject("input").Add<TextInput>();
            input.Owner.Size = new Vector2(100, 40);
            button = s.CreateObject("button");
            button.LocalPosition = new Vector3(0, 100, 0);
            button.Size = new Vector2(100, 40);
            // Reads the input's text at the moment of the click, which shows that the typed text
            // is already there before the edit ends.
            button.Add<Button>().Clicked.AddListener(() => events.Add("click " + input.Text));
            selector = s.CreateObject("selector").Add<Dropdown>();
            selector.Owner.LocalPosition = new Vector3(0, 200, 0);
            selector.Owner.Size = new Vector2(100, 40);
        });
        // The input's end of edit gives the selector the options it opens with.
        input!.EndEdit.AddListener(text =>
        {
            events.Add("end " + text);
            selector!.ClearOptions();
            selector.AddOption(text);
        });
        f.Step();

        Assert.True(f.Scene.Input.Tap(input.Owner));
        input.UserInsert("1234");
        Assert.True(f.Scene.Input.Tap(button!));
        Assert.Equal(["click 1234", "end 1234"], events);
        Assert.Null(f.Scene.Input.Focused);

        Assert.True(f.Scene.Input.Tap(input.Owner));
        Assert.Same(input, f.Scene.Input.Focused);
        // The selector has no options until the end of edit adds one. Had it opened first, its
        // list would be empty; a single row 0 with "1234" shows that the edit ended before the
        // opening.
        Assert.True(f.Scene.Input.Tap(selector!.Owner));
        Assert.Null(f.Scene.Input.Focused);
        Assert.Same(selector, f.Scene.Input.Expanded);
        Assert.Equal([0], f.Scene.Input.OpenList.Rows);
        Assert.Equal("1234", selector.Options[0]);
    }
}
