using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trazalia.Platform;

/// <summary>
/// Main-thread scheduling of one scene: delayed calls of named operations, awaitable waits for a
/// number of seconds (scaled time), for the next frame and for the end of the frame. Nothing is
/// ever cancelled; a reload drops the whole scheduler with what it still holds. What a call or a
/// continuation throws goes to the scene's fault report and the others still run.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    private readonly FrameTime time;
    private readonly Action<Exception> onFault;
    private readonly List<(double Due, Behaviour Target, MethodInfo Method)> invokes = [];
    private readonly List<(double Due, Action Continuation)> delays = [];
    private List<Action> nextFrame = new(16);
    private List<Action> running = new(16);
    private List<Action> endOfFrame = new(4);
    private List<Action> runningEnd = new(4);

    internal Scheduler(FrameTime time, Action<Exception> onFault)
    {
        this.time = time;
        this.onFault = onFault;
    }

    /// <summary>Calls <paramref name="operation"/> of <paramref name="target"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Behaviour target, string operation, float seconds)
    {
        var method = Operations.GetOrAdd((target.GetType(), operation), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
            throw new MissingMethodException(target.GetType().Name, operation);
        invokes.Add((time.Time + seconds, target, method));
    }

    /// <summary>Whether a call of <paramref name="operation"/> is pending.</summary>
    public bool IsInvoking(string operation)
    {
        foreach (var entry in invokes)
            if (entry.Method.Name == operation)
                return true;
        return false;
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled time.</summary>
    public DelayAwaitable Delay(float seconds) => new(this, time.Time + seconds);

    /// <summary>Waits for the next frame's scheduler step.</summary>
    public FrameAwaitable NextFrame() => new(this, false);

    /// <summary>Waits until the current frame has been drawn.</summary>
    public FrameAwaitable EndOfFrame() => new(this, true);

    internal void AddDelay(double due, Action continuation) => delays.Add((due, continuation));

    internal void AddFrameWaiter(Action continuation, bool atEnd) => (atEnd ? endOfFrame : nextFrame).Add(continuation);

    /// <summary>Runs what is due this frame: waits for the next frame, due delays, due delayed calls.</summary>
    internal void Step()
    {
        (running, nextFrame) = (nextFrame, running);
        for (var i = 0; i < running.Count; i++)
            Run(running[i]);
        running.Clear();

        for (var i = 0; i < delays.Count; i++)
        {
            if (delays[i].Due > time.Time)
                continue;
            var continuation = delays[i].Continuation;
            delays.RemoveAt(i--);
            Run(continuation);
        }

        for (var i = 0; i < invokes.Count; i++)
        {
            if (invokes[i].Due > time.Time)
                continue;
            var (_, target, method) = invokes[i];
            invokes.RemoveAt(i--);
            if (target.Owner.IsDestroyed)
                continue;
            try
            {
                method.Invoke(target, null);
            }
            catch (Exception e)
            {
                onFault(e);
            }
        }
    }

    internal void StepEndOfFrame()
    {
        (runningEnd, endOfFrame) = (endOfFrame, runningEnd);
        for (var i = 0; i < runningEnd.Count; i++)
            Run(runningEnd[i]);
        runningEnd.Clear();
    }

    private void Run(Action continuation)
    {
        try
        {
            continuation();
        }
        catch (Exception e)
        {
            onFault(e);
            return;
        }
        MainThreadContext.ReportFaultedResume(continuation, onFault);
    }

    public readonly struct DelayAwaitable(Scheduler scheduler, double due)
    {
        public Awaiter GetAwaiter() => new(scheduler, due);

        public readonly struct Awaiter(Scheduler scheduler, double due) : ICriticalNotifyCompletion
        {
            public bool IsCompleted => false;

            public void GetResult()
            {
            }

            public void OnCompleted(Action continuation) => scheduler.AddDelay(due, continuation);

            public void UnsafeOnCompleted(Action continuation) => scheduler.AddDelay(due, continuation);
        }
    }

    public readonly struct FrameAwaitable(Scheduler scheduler, bool atEnd)
    {
        public Awaiter GetAwaiter() => new(scheduler, atEnd);

        public readonly struct Awaiter(Scheduler scheduler, bool atEnd) : ICriticalNotifyCompletion
        {
            public bool IsCompleted => false;

            public void GetResult()
            {
            }

            public void OnCompleted(Action continuation) => scheduler.AddFrameWaiter(continuation, atEnd);

            public void UnsafeOnCompleted(Action continuation) => scheduler.AddFrameWaiter(continuation, atEnd);
        }
    }
}
