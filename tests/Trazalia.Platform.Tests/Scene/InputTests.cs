/*
 * Exercises SceneInput from the outside: taps, focus, Tab and Enter, and the open list of a
 * Dropdown. Each test builds a small scene, runs a frame so that it is laid out and started, then
 * acts through Scene.Input and checks Focused, Expanded and the events heard. Both Focused and
 * Expanded refer to live components, so they must be cleared when a reload replaces the objects.
 */
using System.Numerics;

namespace Trazalia.Platform.Tests;

public class InputTests
{
    [Fact]
    public void AFrontPanelTakesTheTapFromWhatLiesBehind()
    {
        var clicks = 0;
        SceneObject? overlay = null, button = null;
        var f = new SceneFixture(s =>
        {
            button = s.CreateObject("b");
            button.Size = new Vector2(100, 50);
            button.Add<Button>().Clicked.AddListener(() => clicks++);
            // Created after the button and stretched over the whole parent by its anchors, so it
            // lies in front. The first Tap returns false and clicks nothing, which is why the
            // count ends at 1.
            overlay = s.CreateObject("overlay");
            overlay.AnchorMin = Vector2.Zero;
            overlay.AnchorMax = Vector2.One;
            overlay.Add<Panel>();
        });
        f.Step();
        Assert.False(f.Scene.Input.Tap(button!));
        overlay!.SetActive(false);
        Assert.True(f.Scene.Input.Tap(button!));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TabMovesThroughTheScreensInputsAndEnterSubmitsTheForm()
    {
        TextInput? a = null, b = null;
        var submitted = 0;
        var ends = new List<string>();
        var f = new SceneFixture(s =>
        {
            var canvas = s.CreateObject("canvas");
            var screen = s.CreateObject("screen", canvas);
            var form = screen.Add<Form>();
            a = s.CreateObject("a", screen).Add<TextInput>();
            b = s.CreateObject("b", screen).Add<TextInput>();
            var send = s.CreateObject("send", screen).Add<Button>();
            send.Clicked.AddListener(() => submitted++);
            form.Submit = send;
        });
        // Only the end of edit of a is recorded: leaving it by Tab gives the first entry and Enter
        // the second, while leaving b adds none.
        a!.EndEdit.AddListener(ends.Add);
        f.Step();
        f.Scene.Input.Focus(a);
        f.Scene.Input.Tab(false);
        Assert.Same(b, f.Scene.Input.Focused);
        Assert.Single(ends);
        f.Scene.Input.Tab(true);
        Assert.Same(a, f.Scene.Input.Focused);
        f.Scene.Input.Enter();
        Assert.Null(f.Scene.Input.Focused);
        Assert.Equal(1, submitted);
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void AnOpenListPicksTheTappedRow()
    {
        Dropdown? d = null;
        var f = new SceneFixture(s =>
        {
            var o = s.CreateObject("d");
            o.Size = new Vector2(200, 40);
            d = o.Add<Dropdown>();
            d.AddOptions(["uno", "dos", "tres"]);
        });
        f.Step();
        Assert.True(f.Scene.Input.Tap(d!.Owner));
        Assert.Same(d, f.Scene.Input.Expanded);
        var list = f.Scene.Input.ListRect(d);
        // Two and a half row heights below the top is the middle of the row with index 2, the
        // third option, "tres".
        var row2 = new Vector2(list.X + 10, list.Y + SceneInput.ListRowHeight * 2.5f);
        f.Scene.Input.PointerDown(row2);
        f.Scene.Input.PointerUp(row2);
        Assert.Equal(2, d.Value);
        Assert.Equal("tres", d.CaptionText);
        Assert.Null(f.Scene.Input.Expanded);
    }

    [Fact]
    public void AReloadLetsGoOfTheFocusAndTheOpenListOfTheOldObjects()
    {
        var f = new SceneFixture(s =>
        {
            var input = s.CreateObject("input");
            input.Size = new Vector2(200, 40);
            input.Add<TextInput>();
            var selector = s.CreateObject("selector");
            // Moved 100 along Y so that the two 40-high controls do not overlap and each tap
            // reaches the intended one.
            selector.LocalPosition = new Vector3(0, 100, 0);
            selector.Size = new Vector2(200, 40);
            selector.Add<Dropdown>().AddOptions(["uno", "dos"]);
        });
        f.Step();
        var input = f.Scene.Find("input")!.Require<TextInput>();
        Assert.True(f.Scene.Input.Tap(input.Owner));
        Assert.Same(input, f.Scene.Input.Focused);
        f.Scene.Reload();
        f.Step();
        Assert.Null(f.Scene.Input.Focused);

        // Objects are looked up again by name after each reload, since the earlier ones have been
        // replaced.
        Assert.True(f.Scene.Input.Tap(f.Scene.Find("selector")!));
        Assert.NotNull(f.Scene.Input.Expanded);
        f.Scene.Reload();
        f.Step();
        Assert.Null(f.Scene.Input.Expanded);
        Assert.Empty(f.Scene.Input.OpenList.Rows);
        Assert.True(f.Scene.Input.Tap(f.Scene.Find("input")!));
        Assert.NotSame(input, f.Scene.Input.Focused);
    }
}
