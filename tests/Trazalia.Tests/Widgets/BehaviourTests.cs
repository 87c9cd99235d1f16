/*
 * Runs single scene behaviours for a known number of frames and compares the result with numbers
 * that can be worked out by hand. Single builds one object with the behaviour under test and
 * Screen builds a panel with a show and a hide clip; the remaining tests build their
 * BehaviourScene inline. The build callback has run by the time the BehaviourScene constructor
 * returns, so the variables it captures can be used straight after. From there each test changes
 * some state, advances whole frames with Step and asserts, so frame counts and their order are
 * part of what is tested.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Tests;

public class BehaviourTests
{
    /// <summary>
    /// Seconds per frame: 50 frames make one second, so a clip of 0.5 s takes 25 frames.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The scale is set before the behaviour is added, for behaviours that read their rest values
    /// on being added. setUp runs last, still inside the build callback, and can reach the object
    /// through Owner.
    /// </summary>
    private static (BehaviourScene Scene, T Behaviour) Single<T>(Vector3 scale, Action<T>? setUp = null) where T : Behaviour, new()
    {
        T? behaviour = null;
        var scene = new BehaviourScene(s =>
        {
            var o = s.CreateObject("Objeto");
            o.LocalScale = scale;
            behaviour = o.Add<T>();
            setUp?.Invoke(behaviour);
        });
        return (scene, behaviour!);
    }

    [Fact]
    public void ReleasedButtonGrowsByFourPercentPerFrameThenTakesBackItsRestScaleExactly()
    {
        var (scene, listener) = Single<PointerListener>(Vector3.One);
        var o = listener.Owner;
        scene.Step();

        listener.OnPointerDown();
        Assert.Equal(new Vector3(0.9f), o.LocalScale);
        // The scale holds for as long as the press lasts; growth starts only after the release.
        scene.Step(5, Dt);
        Assert.Equal(new Vector3(0.9f), o.LocalScale);

        listener.OnPointerUp();
        scene.Step(1, Dt);
        // Each frame multiplies the scale by 1.04: 0.9 becomes 0.936, then 0.97344.
        Assert.Equal(0.936f, o.LocalScale.X, 5);
        scene.Step(1, Dt);
        Assert.Equal(0.97344f, o.LocalScale.X, 5);
        Assert.True(listener.Soltado);
        // The next product, about 1.0124, passes one. The behaviour then puts back the stored rest
        // scale instead of keeping the product, hence the exact comparison, and clears Soltado.
        scene.Step(1, Dt);
        Assert.Equal(Vector3.One, o.LocalScale);
        Assert.False(listener.Soltado);
    }

    [Fact]
    public void GrowthStopsWhenTheScalePassesOneNotTheRestScale()
    {
        var (scene, listener) = Single<PointerListener>(new Vector3(1.2f, 1.2f, 1f));
        var o = listener.Owner;
        scene.Step();

        // No frame runs between these calls, so the second press shrinks a scale that is already
        // shrunk: 1.2 to 1.08 to 0.972.
        listener.OnPointerDown();
        listener.OnPointerUp();
        listener.OnPointerDown();
        Assert.Equal(1.2f * 0.9f * 0.9f, o.LocalScale.X, 5);
        listener.OnPointerUp();
        // One frame takes 0.972 to about 1.011. That passes one, so growth ends and the scale goes
        // straight to 1.2; a limit at the rest scale would leave it at 1.011 with Soltado still
        // true.
        scene.Step(1, Dt);

        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), o.LocalScale);
        Assert.False(listener.Soltado);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)]
    public void PulsingButtonTurnsBetweenOneAndCantidadAboutEveryPointFiftyEightSeconds(float rest)
    {
        var (scene, vibra) = Single<botonvibra>(new Vector3(rest));
        var o = vibra.Owner;
        // These 51 frames, about one second, let a scale that starts at 1.3 come down into the
        // pulsing range before the range is asserted.
        scene.Step(1, Dt);
        scene.Step(50, Dt);

        var turns = new List<float>();
        var wasGrowing = vibra.hincha;
        for (var frame = 1; frame <= 500; frame++)
        {
            scene.Step(1, Dt);
            // The same range holds for both rest scales, so the pulse is absolute and not a factor
            // on the rest scale.
            Assert.InRange(o.LocalScale.X, 0.995f, 1.105f);
            Assert.Equal(o.LocalScale.X, o.LocalScale.Z, 5);
            // A change of hincha marks a turning point. Its time is known only to the frame, 0.02
            // s, which is why the intervals below are compared with a range around 0.58 s.
            if (vibra.hincha != wasGrowing)
                turns.Add(frame * Dt);
            wasGrowing = vibra.hincha;
        }

        // 500 frames are 10 s, room for about 17 turns. The minimum also keeps the loop below from
        // passing on an empty list.
        Assert.True(turns.Count >= 15);
        for (var i = 1; i < turns.Count; i++)
            Assert.InRange(turns[i] - turns[i - 1], 0.54f, 0.62f);
    }

    [Theory]
    [InlineData(1f, -4f)]
    [InlineData(0.5f, -2f)]
    public void SpinnerTurnsTwoHundredDegreesPerSecondOfFrameTime(float timeScale, float degrees)
    {
        // 200 degrees per second over a 0.02 s frame is 4 degrees, turned in the negative
        // direction. At time scale 0.5 the frame counts as 0.01 s, so the angle goes from 10 to 8
        // and not to 6.
        var (scene, spin) = Single<rotacion>(Vector3.One);
        spin.Owner.LocalRotationZ = 10;
        scene.Scene.Time.TimeScale = timeScale;

        scene.Step(1, Dt);

        Assert.Equal(10 + degrees, spin.Owner.LocalRotationZ, 4);
    }

    [Theory]
    [InlineData("á", "Á")]
    [InlineData("piñón de Ávila", "PIÑÓN DE ÁVILA")]
    public void TypedTextShowsInCapitals(string typed, string shown)
    {
        var (scene, _) = Single<SiempreMayuscula>(Vector3.One, b => b.Owner.Add<TextInput>());
        scene.Step();
        var input = scene.Find("Objeto").Require<TextInput>();

        input.UserInsert(typed);
        Assert.Equal(shown, input.Text);

        // Text set by code keeps its case. The next typed character turns the whole text into
        // capitals, not just itself, so the earlier "código" changes along with the x.
        input.Text = "código";
        Assert.Equal("código", input.Text);
        input.SetCaret(input.Text.Length, false);
        input.UserInsert("x");
        Assert.Equal("CÓDIGOX", input.Text);
    }

    [Fact]
    public void SafeAreaAnchorsFollowTheDeviceSafeAreaOnceAtCreation()
    {
        var display = new FakeDisplay { SafeArea = (20, 34, 372, 824) };
        SafeArea? area = null;
        var scene = new BehaviourScene(s => area = s.CreateObject("Area").Add<SafeArea>(), display);
        var o = area!.Owner;

        Assert.Equal(new Vector2(20f / 412, 34f / 892), o.AnchorMin);
        // The safe area is given as x, y, width and height, so the far corner is (20 + 372, 34 +
        // 824) = (392, 858), divided by the 412 by 892 canvas.
        Assert.Equal(new Vector2(392f / 412, 858f / 892), o.AnchorMax);

        // The anchors were already right before any frame ran. A later change of the display's
        // safe area is not picked up, even after ten frames.
        display.SafeArea = (0, 0, 412, 892);
        scene.Step(10);
        Assert.Equal(new Vector2(20f / 412, 34f / 892), o.AnchorMin);
    }

    [Fact]
    public void LinearAnimatiorFollowsItsSineChannelsInUnscaledTime()
    {
        LinearAnimatior? anim = null;
        var scene = new BehaviourScene(s =>
        {
            var o = s.CreateObject("Animado");
            o.LocalScale = new Vector3(2, 3, 4);
            o.LocalRotationZ = 10;
            o.LocalPosition = new Vector3(5, 7, 9);
            // Adding the behaviour records the current scale, rotation and position as the offsets
            // the waves swing around, so the transform has to be set before this line.
            anim = o.Add<LinearAnimatior>();
            anim.rotZ = true;
            anim.rotZampl = 6;
            anim.rotZfreq = 2;
            anim.rotZphase = 0.25f;
            anim.rotZvelocity = 30;
            anim.sizeX = true;
            anim.sizeXampl = 0.5f;
            anim.sizeXfreq = 3;
            anim.sizeXphase = 1;
            anim.sizeY = true;
            anim.sizeYampl = 0.25f;
            anim.sizeYfreq = 1.5f;
            anim.sizeYphase = 0.5f;
            anim.posX = true;
            anim.posXampl = 8;
            anim.posXfreq = 4;
            anim.posY = true;
            anim.posYampl = 2;
            anim.posYfreq = 0.5f;
        });
        var obj = anim!.Owner;
        Assert.Equal((2f, 3f, 10f, 5f, 7f), (anim.sizeXoffset, anim.sizeYoffset, anim.rotZoffset, anim.posXoffset, anim.posYoffset));
        // With game time stopped, any movement below must come from unscaled time.
        scene.Scene.Time.TimeScale = 0;

        scene.Step(35, Dt);

        var t = scene.Scene.Time.UnscaledTime;
        Assert.Equal(0.7f, t, 4);
        // For rotation the frequency multiplies phase and time together, 2 * (0.25 + 0.7) = 1.9,
        // and the velocity adds a steady 30 * 0.7 = 21 degrees on top of the wave.
        Assert.Equal(10 + 6 * MathF.Sin(2 * (0.25f + t)) + 30 * t, obj.LocalRotationZ, 3);
        // For size the phase stands outside the product: 1 + 3 * 0.7 = 3.1. The two formulas are
        // not interchangeable.
        Assert.Equal(2 + 0.5f * MathF.Sin(1 + 3 * t), obj.LocalScale.X, 4);
        Assert.Equal(3 + 0.25f * MathF.Sin(0.5f + 1.5f * t), obj.LocalScale.Y, 4);
        Assert.Equal(4f, obj.LocalScale.Z);
        Assert.Equal(5 + 8 * MathF.Sin(4 * t), obj.LocalPosition.X, 4);
        Assert.Equal(7 + 2 * MathF.Sin(0.5f * t), obj.LocalPosition.Y, 4);
        Assert.Equal(9f, obj.LocalPosition.Z);
    }

    /// <summary>
    /// Only the Y size channel is on, so scale X and Z, rotation and position must keep the values
    /// they were given, while scale Y has to leave 3 within 0.4 s.
    /// </summary>
    [Fact]
    public void LinearAnimatiorLeavesChannelsThatAreOff()
    {
        var (scene, anim) = Single<LinearAnimatior>(new Vector3(2, 3, 4), a =>
        {
            a.Owner.LocalRotationZ = 10;
            a.Owner.LocalPosition = new Vector3(5, 7, 9);
            a.sizeY = true;
            a.sizeYampl = 1;
            a.sizeYfreq = 1;
        });

        scene.Step(20, Dt);

        var o = anim.Owner;
        Assert.Equal((2f, 4f, 10f), (o.LocalScale.X, o.LocalScale.Z, o.LocalRotationZ));
        Assert.Equal(new Vector3(5, 7, 9), o.LocalPosition);
        Assert.NotEqual(3f, o.LocalScale.Y);
    }

    /// <summary>
    /// The clips are always named "Mostrar" and "Ocultar"; show and hide are the names the panel
    /// will ask for, and an empty one means no clip. SetActive comes last, once both components are
    /// attached. One frame has already run when the tuple is returned.
    /// </summary>
    private static (BehaviourScene Scene, CPanel Panel, ClipPlayer Player) Screen(bool active, string show = "Mostrar", string hide = "Ocultar", float showLength = 1f, float hideLength = 0.5f)
    {
        CPanel? panel = null;
        ClipPlayer? player = null;
        var scene = new BehaviourScene(s =>
        {
            var screen = s.CreateObject("Pantalla");
            player = screen.Add<ClipPlayer>();
            player.AddClip(new AnimationClip("Mostrar", showLength, new ClipTrack(ClipProperty.Alpha, false, (0, 0), (showLength, 1))));
            player.AddClip(new AnimationClip("Ocultar", hideLength, new ClipTrack(ClipProperty.Alpha, false, (0, 1), (hideLength, 0))));
            panel = screen.Add<CPanel>();
            panel.show = show;
            panel.hide = hide;
            screen.SetActive(active);
        });
        scene.Step(1, Dt);
        return (scene, panel!, player!);
    }

    [Fact]
    public void ShowClipRunsInRealTimeWhenGameTimeIsPausedAndNeverJumpsMoreThanOneMaximumStep()
    {
        var (scene, panel, player) = Screen(active: false);
        scene.Scene.Time.TimeScale = 0;

        panel.SetVisible(true, false);
        Assert.True(panel.Owner.ActiveSelf);
        // 45 frames are 0.9 s of the one-second clip, so it still plays; ten more bring it to 1.1
        // s and past its end.
        scene.Step(45, Dt);
        Assert.True(panel.isPlaying);
        scene.Step(10, Dt);
        Assert.False(panel.isPlaying);
        Assert.Equal(1f, panel.Owner.Alpha, 4);

        // A frame of one second would finish this clip if it counted whole. The clip stands at 2/3
        // instead, so the time a slow frame adds is limited and the animation remains visible.
        var (slow, slowPanel, slowPlayer) = Screen(active: false);
        slow.Step(1, 1f);
        slowPanel.SetVisible(true, false);
        slow.Step(1, 1f);
        Assert.Equal(2f / 3, slowPlayer["Mostrar"]!.Time, 4);
        Assert.True(slowPanel.isPlaying);
        // The player goes on naming the clip after the panel has finished with it, so isPlaying,
        // not Playing, tells whether the panel is busy.
        Assert.Equal("Mostrar", player.Playing);
    }

    [Fact]
    public void HideClipKeepsTheScreenActiveUntilItsEnd()
    {
        var (scene, panel, _) = Screen(active: true);

        panel.SetVisible(false, false);
        scene.Step(10, Dt);
        Assert.True(panel.Owner.ActiveSelf);
        // Asking to show during the hide clip does not cancel it. The hide clip lasts 25 frames:
        // after 10 + 12 it still runs, and three more end it and deactivate the screen.
        panel.SetVisible(true, false);
        scene.Step(12, Dt);
        Assert.True(panel.isPlaying);
        Assert.True(panel.Owner.ActiveSelf);
        scene.Step(3, Dt);
        Assert.False(panel.isPlaying);
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Equal(0f, panel.Owner.Alpha, 4);
    }

    /// <summary>
    /// With empty clip names SetVisible switches the active state within the call itself, so no
    /// frame is stepped here.
    /// </summary>
    [Fact]
    public void WithoutClipsTheScreenChangesAtOnce()
    {
        var (_, panel, player) = Screen(active: true, show: "", hide: "");

        panel.SetVisible(false, false);
        Assert.False(panel.Owner.ActiveSelf);
        panel.SetVisible(true, false);
        Assert.True(panel.Owner.ActiveSelf);
        Assert.False(panel.isPlaying);
        Assert.Null(player.Playing);
    }

    [Fact]
    public void PlayClipWhilePlayingDoesNothing()
    {
        var (scene, panel, player) = Screen(active: false);
        panel.SetVisible(true, false);
        scene.Step(10, Dt);

        // The show clip still runs, so this request is dropped and not queued: "Ocultar" stays at
        // time 0 even after the show clip has ended. The same call made when idle is accepted and
        // deactivates the screen at its end.
        panel.PlayClip("Ocultar");
        scene.Step(50, Dt);
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal(0f, player["Ocultar"]!.Time);
        Assert.False(panel.isPlaying);

        panel.PlayClip("Ocultar");
        scene.Step(30, Dt);
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void HidingWhileTheShowClipPlaysRunsBothRoutinesSideBySide()
    {
        var (scene, panel, player) = Screen(active: false);
        panel.SetVisible(true, false);
        scene.Step(12, Dt);
        var showTime = player["Mostrar"]!.Time;

        // Unlike PlayClip, SetVisible(false) is not held back by a running show clip: both clips
        // advance from here.
        panel.SetVisible(false, false);
        scene.Step(10, Dt);
        Assert.True(player["Mostrar"]!.Time > showTime + 0.15f);
        Assert.True(player["Ocultar"]!.Time > 0.15f);

        // The hide clip has now had 30 frames, 0.6 s, and has deactivated the screen. The show
        // clip is at about 0.84 s and still runs to its end below, although its object is
        // inactive.
        scene.Step(20, Dt);
        Assert.False(panel.Owner.ActiveSelf);
        Assert.True(player["Mostrar"]!.Time < 1f);
        scene.Step(30, Dt);
        Assert.True(player["Mostrar"]!.Time >= 1f);
        Assert.False(panel.isPlaying);
    }

    [Fact]
    public void SteppingTheBehavioursAllocatesNothing()
    {
        PointerListener? listener = null;
        CPanel? panel = null;
        var scene = new BehaviourScene(s =>
        {
            var root = s.CreateObject("Pantalla");
            root.Add<SafeArea>();
            var player = root.Add<ClipPlayer>();
            // The clip lasts 1000 s so that it outlives the roughly 46 s stepped after it starts,
            // keeping the panel's playing path inside the measurement.
            player.AddClip(new AnimationClip("Mostrar", 1000f, new ClipTrack(ClipProperty.Alpha, true, (0, 0), (1000, 1)), new ClipTrack(ClipProperty.PositionX, false, (0, 60), (1000, 0))));
            panel = root.Add<CPanel>();
            panel.show = "Mostrar";
            root.SetActive(false);

            var boton = s.CreateObject("Boton");
            listener = boton.Add<PointerListener>();
            s.CreateObject("Comprar").Add<botonvibra>();
            s.CreateObject("Spinner").Add<rotacion>();
            var anim = s.CreateObject("Animado").Add<LinearAnimatior>();
            (anim.rotZ, anim.sizeX, anim.sizeY, anim.posX, anim.posY) = (true, true, true, true, true);
            (anim.rotZampl, anim.sizeXampl, anim.sizeYampl, anim.posXampl, anim.posYampl) = (5, 0.1f, 0.1f, 4, 4);
            (anim.rotZfreq, anim.sizeXfreq, anim.sizeYfreq, anim.posXfreq, anim.posYfreq) = (1, 2, 3, 4, 5);
            var dni = s.CreateObject("DNI");
            dni.Add<TextInput>();
            dni.Add<SiempreMayuscula>();
        });
        scene.Step(5, Dt);
        panel!.SetVisible(true, false);
        scene.Step(200, Dt);
        // Run the press path once before measuring, so first-call work (JIT, type loading) is not counted.
        listener!.OnPointerDown();
        listener.OnPointerUp();
        scene.Step(100, Dt);

        // A collection that another test's thread starts meanwhile takes back the unused rest of this
        // thread's allocation buffer, and the runtime then counts that rest (some kilobytes) as
        // allocated here. Collecting now empties the buffer first: frames that allocate nothing
        // never get a new one, so they measure exactly zero.
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Each round presses and releases again, so the growth frames are measured too and not
        // just the idle ones.
        for (var i = 0; i < 20; i++)
        {
            listener.OnPointerDown();
            listener.OnPointerUp();
            scene.Step(100, Dt);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the show clip was still running, so the zero above covers it.
        Assert.True(panel.isPlaying);
    }
}
