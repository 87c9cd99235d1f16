/*
 * Checks when a Scene's Version, ContentVersion and Moved list change. Build makes a fresh scene
 * holding several widgets, and the tests compare a counter read before an action with the same
 * counter after it. Visible changes must raise Version, while repeated values and idle frames must
 * not. A transform or alpha change must also put the object in Moved and leave ContentVersion
 * alone.
 */
using System.Numerics;

namespace Trazalia.Platform.Tests;

/// <summary>The window draws only when the scene's version moved: every visible change must move it, a steady frame must not.</summary>
public class SceneVersionTests
{
    public sealed record Parts(Scene Scene, SceneObject Obj, Label Label, Panel Panel, TextInput Input, Dropdown Dropdown, Toggle Toggle, ImageView Image, ScrollView Scroll);

    private static Parts Build()
    {
        Parts? parts = null;
        // The delegate runs inside the SceneFixture constructor, so parts is filled by the time it
        // returns.
        _ = new SceneFixture(s =>
        {
            var obj = s.CreateObject("o");
            var view = s.CreateObject("v", obj);
            view.Size = new Vector2(100, 100);
            var scroll = view.Add<ScrollView>();
            // Content of 500 in a view 100 high leaves ScrollBy(40) somewhere to go.
            scroll.ContentHeight = 500;
            parts = new Parts(s, obj, obj.Add<Label>(), obj.Add<Panel>(), s.CreateObject("i", obj).Add<TextInput>(),
                s.CreateObject("d", obj).Add<Dropdown>(), s.CreateObject("t", obj).Add<Toggle>(), s.CreateObject("m", obj).Add<ImageView>(), scroll);
        });
        // One layout runs before a test reads Version, so whatever it changes belongs to the
        // baseline.
        parts!.Scene.Layout();
        return parts;
    }

    /// <summary>
    /// Pairs a label, printed when the assertion fails, with a change applied to a freshly built
    /// scene, so one entry cannot affect another.
    /// </summary>
    public static TheoryData<string, Action<Parts>> VisibleChanges => new()
    {
        { "label text", p => p.Label.Text = "Hola" },
        { "label colour", p => p.Label.Color = Rgba.White },
        { "panel fill", p => p.Panel.Fill = Rgba.Black },
        { "panel shadow", p => p.Panel.Shadow = true },
        { "input text set by code", p => p.Input.Text = "12345" },
        { "input typed", p => p.Input.UserInsert("a") },
        { "input caret", p => { p.Input.Text = "abc"; p.Scene.ClearMoved(); p.Input.SetCaret(1, false); } },
        { "dropdown options", p => p.Dropdown.AddOption("x") },
        { "dropdown caption", p => p.Dropdown.CaptionText = "x" },
        { "toggle", p => p.Toggle.IsOn = true },
        { "picture", p => p.Image.Picture = Picture.Solid(1, 1, 0, 0, 0) },
        { "scroll", p => p.Scroll.ScrollBy(40) },
        { "size", p => p.Obj.Size = new Vector2(5, 5) },
        { "active", p => p.Obj.SetActive(false) },
        { "new child", p => p.Scene.CreateObject("c", p.Obj) },
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void EveryVisibleChangeMovesTheVersion(string what, Action<Parts> change)
    {
        var p = Build();
        var before = p.Scene.Version;
        change(p);
        Assert.True(p.Scene.Version > before, what);
    }

    [Fact]
    public void SteadyFramesAndRepeatedValuesLeaveTheVersion()
    {
        var p = Build();
        p.Label.Text = "Hola";
        p.Obj.LocalScale = new Vector3(2, 2, 1);
        p.Scene.Step(1f / 60);
        p.Scene.Layout();
        // Read once the values are set and a frame has run; the same text and scale again, then
        // ten idle frames, must add nothing to it.
        var version = p.Scene.Version;
        p.Label.Text = "Hola";
        p.Obj.LocalScale = new Vector3(2, 2, 1);
        for (var i = 0; i < 10; i++)
        {
            p.Scene.Step(1f / 60);
            p.Scene.Layout();
            p.Scene.EndOfFrame();
        }
        Assert.Equal(version, p.Scene.Version);
    }

    [Fact]
    public void ATransformChangeListsTheObjectOnceWithoutTouchingTheContent()
    {
        var p = Build();
        // Drops whatever building the scene listed, so Moved shows just what follows.
        p.Scene.ClearMoved();
        var content = p.Scene.ContentVersion;
        var version = p.Scene.Version;
        p.Obj.LocalPosition = new Vector3(3, 4, 0);
        p.Obj.LocalRotationZ = 10;
        p.Obj.Alpha = 0.5f;
        // Position, rotation and alpha all changed, yet the object is listed once.
        Assert.Equal([p.Obj], p.Scene.Moved);
        Assert.Equal(content, p.Scene.ContentVersion);
        Assert.True(p.Scene.Version > version);
        p.Scene.ClearMoved();
        Assert.Empty(p.Scene.Moved);
        // After a clear the object must be listed again, not remembered as already moved.
        p.Obj.LocalScale = new Vector3(1.1f, 1.1f, 1);
        Assert.Equal([p.Obj], p.Scene.Moved);
    }
}
