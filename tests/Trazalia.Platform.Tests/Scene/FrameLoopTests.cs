/*
 * Pins down what a scene runs within one frame and across frames. A Probe writes a word to Calls
 * at its hooks, delayed calls and resumed waits, and the tests step the scene and compare that
 * list. SceneFixture.Step runs whole frames, while Scene.Step and Scene.EndOfFrame, called
 * directly, split a frame in two. Waits and posted work go on only when the test steps, so results
 * can be checked frame by frame. Further tests cover time scale, reload, cloning and destruction.
 */
using System.Numerics;

namespace Trazalia.Platform.Tests;

public class FrameLoopTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("awake");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");

        public int LaterCalls { get; private set; }

        public void Later()
        {
            LaterCalls++;
            Calls.Add("later");
        }

        public async Task WaitAndMark(float seconds)
        {
            await Scene.Scheduler.Delay(seconds);
            Calls.Add("delayed");
        }

        public async Task AwaitTask(Task task)
        {
            await task;
            Calls.Add("resumed");
        }

        public async Task NextFrameThenEndOfFrame()
        {
            await Scene.Scheduler.NextFrame();
            Calls.Add("next frame");
            await Scene.Scheduler.EndOfFrame();
            Calls.Add("end of frame");
        }
    }

    /// <summary>
    /// Joins before returning, so the action is complete when the test goes on and the outcome does
    /// not depend on timing. The action must not throw: an unhandled exception on a plain thread
    /// ends the test process.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Awake runs while the component is being added, before any frame. Start waits for the first
    /// step and is followed by an update in that same step, so two steps give one start and two
    /// updates.
    /// </summary>
    [Fact]
    public void LifecycleRunsAwakeStartThenUpdates()
    {
        Probe? p = null;
        var f = new SceneFixture(s => p = s.CreateObject("p").Add<Probe>());
        Assert.Equal(["awake"], p!.Calls);
        f.Step(2);
        Assert.Equal(["awake", "start", "update", "update"], p.Calls);
    }

    [Fact]
    public void DelayedCallsAndWaitsFollowScaledTime()
    {
        Probe? p = null;
        var f = new SceneFixture(s => p = s.CreateObject("p").Add<Probe>());
        f.Step();
        p!.Invoke(nameof(Probe.Later), 1f);
        _ = p.WaitAndMark(0.5f);
        // 20 steps of 0.02 s make 0.4 s, short of both waits; 6 more make 0.52 s, past the 0.5 s
        // wait; 26 more make 1.04 s, past the 1 s call. The margins keep float rounding from
        // deciding the result.
        f.Step(20, 0.02f);
        Assert.DoesNotContain("later", p.Calls);
        Assert.DoesNotContain("delayed", p.Calls);
        f.Step(6, 0.02f);
        Assert.Contains("delayed", p.Calls);
        Assert.DoesNotContain("later", p.Calls);
        f.Step(26, 0.02f);
        Assert.Contains("later", p.Calls);
    }

    [Fact]
    public void DelayedCallsAndWaitsRunInTheFrameThatReachesTheirDueTimeNotBefore()
    {
        Probe? p = null;
        var f = new SceneFixture(s => p = s.CreateObject("p").Add<Probe>());
        f.Step(1, 0.25f);
        // Two calls and two waits share a due time, to show that neither one of a pair replaces
        // the other.
        p!.Invoke(nameof(Probe.Later), 1f);
        p.Invoke(nameof(Probe.Later), 1f);
        _ = p.WaitAndMark(0.5f);
        _ = p.WaitAndMark(0.5f);

        // Frame lengths exact in binary: each half second ends 1/32 s short, then exactly on time.
        void HalfSecondShort()
        {
            f.Step(1, 0.25f);
            f.Step(1, 0.21875f);
        }
        int Count(string call) => p.Calls.Count(c => c == call);
        // 0.25 + 0.21875 = 0.46875 s since scheduling, 1/32 s short of 0.5; the step of 0.03125
        // then lands exactly on it. The second half repeats this up to 1 s. No step may exceed
        // MaximumDeltaTime, or it would be cut and the sums would no longer hold.
        HalfSecondShort();
        Assert.Equal(0, Count("delayed"));
        f.Step(1, 0.03125f);
        Assert.Equal(2, Count("delayed"));
        HalfSecondShort();
        Assert.Equal(0, Count("later"));
        f.Step(1, 0.03125f);
        Assert.Equal(2, Count("later"));
        f.Step(3);
        Assert.Equal((2, 2), (Count("delayed"), Count("later")));
    }

    [Fact]
    public void FrameWaitsResumeOnceEachInTheirOwnPlaceOfTheFrame()
    {
        Probe? p = null;
        var f = new SceneFixture(s => p = s.CreateObject("p").Add<Probe>());
        f.Step();
        p!.Calls.Clear();
        _ = p.NextFrameThenEndOfFrame();

        // The end of a frame does not wake a next-frame wait. That one resumes in the following
        // Step, ahead of the updates, and the end-of-frame wait it then starts holds until
        // EndOfFrame is called.
        f.Scene.EndOfFrame();
        Assert.Empty(p.Calls);
        f.Scene.Step(1f / 60f);
        Assert.Equal(["next frame", "update"], p.Calls);
        f.Scene.EndOfFrame();
        Assert.Equal(["next frame", "update", "end of frame"], p.Calls);

        var ends = 0;
        f.Scene.Scheduler.EndOfFrame().GetAwaiter().OnCompleted(() => ends++);
        // Four whole frames pass, but the continuation was registered once and so runs once.
        f.Step(4);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Work posted from within posted work is left for a later pump; otherwise work that keeps
    /// posting itself could hold up a frame for ever.
    /// </summary>
    [Fact]
    public void WorkPostedWhileThePumpRunsWaitsForTheNextFrame()
    {
        var f = new SceneFixture(_ => { });
        var runs = new List<string>();
        f.Scene.Context.Post(_ =>
        {
            runs.Add("first");
            f.Scene.Context.Post(_ => runs.Add("second"), null);
        }, null);

        f.Step();
        Assert.Equal(["first"], runs);
        f.Step();
        Assert.Equal(["first", "second"], runs);
    }

    [Fact]
    public void ContinuationsRunOnTheFrameLoopAndAreDroppedByAReload()
    {
        Probe? p = null;
        var f = new SceneFixture(s => p = s.CreateObject("p").Add<Probe>());
        f.Step();
        // The rebuild assigns p again, so the old probe is kept here to check that it stays
        // silent.
        var first = p!;
        var answer = new TaskCompletionSource();
        _ = first.AwaitTask(answer.Task);
        f.Scene.Reload();
        f.Step();
        // The answer comes only after the reload, when the behaviour waiting for it belongs to the
        // old scene; its continuation must not run on the new one.
        OnAnotherThread(answer.SetResult);
        f.Step(3);
        Assert.DoesNotContain("resumed", first.Calls);
        Assert.Equal(2, f.Builds);
        Assert.NotSame(first, p);
        Assert.True(f.Scene.Find("p") is { IsDestroyed: false });
    }

    [Fact]
    public void AnAnswerFromAnotherThreadResumesOnTheNextPump()
    {
        Probe? p = null;
        var f = new SceneFixture(s => p = s.CreateObject("p").Add<Probe>());
        f.Step();
        var answer = new TaskCompletionSource();
        _ = p!.AwaitTask(answer.Task);
        OnAnotherThread(answer.SetResult);
        // Completing the task on the other thread must not run the continuation there: it waits
        // for the next step.
        Assert.DoesNotContain("resumed", p.Calls);
        f.Step();
        Assert.Contains("resumed", p.Calls);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeButNotUnscaled()
    {
        var f = new SceneFixture(_ => { });
        f.Scene.Time.TimeScale = 0;
        f.Step(10, 0.1f);
        Assert.Equal(0, f.Scene.Time.Time);
        Assert.Equal(1f, f.Scene.Time.UnscaledTime, 3);
        f.Scene.Time.TimeScale = 1;
        // The scale is back at 1 because at 0 the delta would be 0 as well. A frame of 2 s is cut
        // to MaximumDeltaTime.
        f.Step(1, 2f);
        Assert.Equal(f.Scene.Time.MaximumDeltaTime, f.Scene.Time.DeltaTime, 5);
    }

    /// <summary>
    /// The button is bound to a Probe on its own object, so the clone's binding has to point at the
    /// clone's Probe: a click on the copy counts 1 there and 0 on the template.
    /// </summary>
    [Fact]
    public void CloneCopiesChildrenAndRemapsBindingsAndDestroyWaitsForTheFrameEnd()
    {
        SceneObject? template = null;
        var f = new SceneFixture(s =>
        {
            template = s.CreateObject("row");
            template.Size = new Vector2(100, 40);
            var label = s.CreateObject("Texto", template).Add<Label>();
            label.Text = "plantilla";
            template.Add<Button>().Clicked.Bind(template.Add<Probe>(), nameof(Probe.Later));
        });
        var copy = f.Scene.Instantiate(template!, null);
        copy.FindChild("Texto")!.Require<Label>().Text = "copia";
        copy.Require<Button>().Click();
        Assert.Equal("plantilla", template!.FindChild("Texto")!.Require<Label>().Text);
        Assert.Equal(1, copy.Require<Probe>().LaterCalls);
        Assert.Equal(0, template.Require<Probe>().LaterCalls);

        f.Scene.Destroy(template);
        Assert.False(template.IsDestroyed);
        f.Step();
        Assert.True(template.IsDestroyed);
        // The copy bears the same name as its template, so the lookup finds it once the template
        // is gone.
        Assert.Same(copy, f.Scene.Find("row"));
    }
}
