/*
 * Drives a scene that holds a Faulty behaviour, a healthy Counter and a Button, and makes one
 * chosen place throw. Build wires the scene to a recording Dialogs and ErrorLog; a test then sets
 * ThrowIn, steps frames or taps, and compares what was logged and shown with how often the rest
 * still ran. ThrowIn is read when Fail is called, so it can be set after the build, but it must be
 * set before the first step for Start to see it.
 */
using Microsoft.Extensions.Logging;

namespace Trazalia.Platform.Tests;

/// <summary>
/// Whatever an operation or a hook throws is logged with its stack and shown once as the scene's
/// notice; the frame loop, the other behaviours and the input path go on.
/// </summary>
public class FaultTests
{
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Holds the place that is to throw, compared exactly with the argument of Fail; null lets
        /// everything pass.
        /// </summary>
        public string? ThrowIn;

        public int Updates { get; private set; }

        protected override void Start() => Fail("start");

        protected override void Update()
        {
            // Counted before the throw, so a frame whose update fails is counted too.
            Updates++;
            Fail("update");
        }

        protected override void OnApplicationFocus(bool hasFocus) => Fail("focus");

        public void Later() => Fail("delayed call");

        public void Pressed() => Fail("bound operation");

        /// <summary>
        /// Waits a frame first, so the exception ends up in the returned task and not in the click
        /// that started it.
        /// </summary>
        public async Task PressedLater()
        {
            await Scene.Scheduler.NextFrame();
            Fail("bound task");
        }

        public async Task WaitsThenFails()
        {
            await Scene.Scheduler.Delay(0.05f);
            Fail("request task after a wait");
        }

        public async Task AnswerThenFails(Task answer)
        {
            await answer;
            Fail("request task after an answer");
        }

        public void Fail(string where)
        {
            if (ThrowIn == where)
                throw new IOException("Fallo en " + where);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    private sealed class Dialogs : INativeDialogs
    {
        public List<(string Title, string Message)> Shown { get; } = [];

        public List<Action> Open { get; } = [];

        public void ShowMessage(string title, string message, string buttonText, Action onButton)
        {
            Shown.Add((title, message));
            Open.Add(onButton);
        }

        /// <summary>
        /// The card leaves the list before its callback runs, so a card opened by that callback is
        /// not the one removed. Throws if no card is open.
        /// </summary>
        public void PressOk()
        {
            var top = Open[^1];
            Open.RemoveAt(Open.Count - 1);
            top();
        }

        public void ShowDatePicker(DateTime initial, Action<DateTime>? onChanged, Action<DateTime?> onClosed)
        {
        }

        public void ShowTimePicker(int hour, int minute, bool is24Hour, Action<int, int> onSet)
        {
        }
    }

    private sealed class ErrorLog : ILogger
    {
        public List<Exception> Errors { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps only entries of level Error that carry an exception, so other logging by the scene
        /// does not disturb the counts.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.Error && exception is not null)
                Errors.Add(exception);
        }
    }

    private static readonly FaultNotice Notice = new("Atención", "No se pudo completar la operación.");

    /// <summary>
    /// SceneFixture runs the build callback within its constructor, which fills the locals; that is
    /// why they can be returned as non-null right after it.
    /// </summary>
    private static (SceneFixture Fixture, Faulty Faulty, Counter Counter, Button Button, Dialogs Dialogs, ErrorLog Log) Build()
    {
        Faulty? faulty = null;
        Counter? counter = null;
        Button? button = null;
        var dialogs = new Dialogs();
        var log = new ErrorLog();
        var f = new SceneFixture(s =>
        {
            s.FaultNotice = Notice;
            faulty = s.CreateObject("faulty").Add<Faulty>();
            counter = s.CreateObject("counter").Add<Counter>();
            var b = s.CreateObject("button");
            b.Size = new System.Numerics.Vector2(100, 40);
            button = b.Add<Button>();
        }, dialogs, log);
        return (f, faulty!, counter!, button!, dialogs, log);
    }

    /// <summary>
    /// Each case sets up all the routes, but only the one named by the argument throws, so a single
    /// log entry also shows that the others did not fail. The cases "posted work" and "frame wait"
    /// call Fail straight from a lambda and have no method of their own in Faulty.
    /// </summary>
    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("focus")]
    [InlineData("delayed call")]
    [InlineData("bound operation")]
    [InlineData("bound task")]
    [InlineData("posted work")]
    [InlineData("frame wait")]
    [InlineData("request task after a wait")]
    [InlineData("request task after an answer")]
    public void AFaultAnywhereIsLoggedShownAndTheFrameLoopGoesOn(string where)
    {
        var (f, faulty, counter, button, dialogs, log) = Build();
        faulty.ThrowIn = where;
        button.Clicked.Bind(faulty, where == "bound task" ? nameof(Faulty.PressedLater) : nameof(Faulty.Pressed));
        f.Step();
        faulty.Invoke(nameof(Faulty.Later), 0.05f);
        f.Scene.Context.Post(_ => faulty.Fail("posted work"), null);
        // Hooked onto the awaiter itself, so the exception has no task to land in and comes out
        // where the continuation is run.
        f.Scene.Scheduler.NextFrame().GetAwaiter().OnCompleted(() => faulty.Fail("frame wait"));
        // Started and let go, as an operation starts its request task; the answer comes from another thread.
        _ = faulty.WaitsThenFails();
        var answer = new TaskCompletionSource();
        _ = faulty.AnswerThenFails(answer.Task);
        var answering = new Thread(answer.SetResult);
        answering.Start();
        // Join makes sure the answer has been given before the frames go on, so the resumption
        // falls within the twenty steps below.
        answering.Join();
        f.Scene.ReportFocus(true);
        f.Scene.Input.Tap(button.Owner);

        f.Step(20);

        var error = Assert.Single(log.Errors);
        Assert.IsType<IOException>(error);
        Assert.Equal("Fallo en " + where, error.Message);
        Assert.Contains(nameof(Faulty.Fail), error.StackTrace);
        Assert.Equal([(Notice.Title, Notice.Message)], dialogs.Shown);
        // One step before the routes were set up and twenty after make 21. In the "update" case
        // the behaviour throws in all 21 frames, yet it goes on being updated and is logged once.
        Assert.Equal(21, counter.Updates);
        Assert.Equal(21, faulty.Updates);
    }

    [Fact]
    public void AFaultRepeatingEveryFrameIsToldOnceInAWhileAndOneCardAtATime()
    {
        var (f, faulty, _, _, dialogs, log) = Build();
        faulty.ThrowIn = "update";

        // Sixty frames of 1/60 s make one second: sixty faults, one log entry, one card.
        f.Step(60, 1f / 60f);
        Assert.Single(dialogs.Shown);
        Assert.Single(log.Errors);

        // Logged again after the quiet time, but the card still open is not joined by another.
        f.Step(60 * 5, 1f / 60f);
        Assert.Single(dialogs.Shown);
        Assert.Equal(2, log.Errors.Count);

        // Once the card is closed, the next fault that gets logged may show one again: five more
        // seconds bring the third entry and the second card.
        dialogs.PressOk();
        f.Step(60 * 5, 1f / 60f);
        Assert.Equal(2, dialogs.Shown.Count);
        Assert.Equal(3, log.Errors.Count);
    }

    [Fact]
    public void TheOtherBindingsAndListenersOfTheEventStillRun()
    {
        var (f, faulty, _, button, dialogs, _) = Build();
        faulty.ThrowIn = "bound operation";
        var heard = 0;
        button.Clicked.Bind(faulty, nameof(Faulty.Pressed));
        button.Clicked.AddListener(() => heard++);
        f.Step();

        // The tap counts as taken although the binding throws, and the listener, added after that
        // binding, hears both taps. The second fault finds the first card still open, so no other
        // card appears.
        Assert.True(f.Scene.Input.Tap(button.Owner));
        Assert.True(f.Scene.Input.Tap(button.Owner));

        Assert.Equal(2, heard);
        Assert.Single(dialogs.Shown);
    }
}
