using System.Numerics;

namespace Trazalia.Platform;

/// <summary>
/// The one scene: root objects, behaviours, frame loop, scheduler and the main-thread context; the
/// layout pass is <see cref="LayoutPass"/>'s, and the controls' input attaches from their side
/// (<c>scene.Input</c>, see SceneInputs), so the scene names no kind of widget.
/// One frame, in this order: input (delivered by the platform before <see cref="Step"/>), the
/// scheduler (waits for the frame, due delays and delayed calls) and request continuations, start
/// steps of new behaviours, per-frame updates, end of frame (destroyed objects removed, a requested
/// reload carried out); then the platform lays out (<see cref="Layout"/>) and draws, and finally
/// calls <see cref="EndOfFrame"/>. What a hook, a delayed call or a continuation throws is reported
/// (<see cref="ReportFault"/>) and the frame goes on with the next one.
/// </summary>
public sealed class Scene
{
    private readonly ISceneLayout layout;
    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> pendingAwake = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<SceneObject> moved = [];
    private readonly FaultReporter faults = new();
    private readonly Action<Exception> reportFault;
    private bool building;
    private bool reloadRequested;
    private bool firstPauseReportSent;

    public Scene(PlatformServices services, ISceneLayout layout, Vector2 canvasSize)
    {
        Services = services;
        this.layout = layout;
        CanvasSize = canvasSize;
        reportFault = ReportFault;
        Context = new MainThreadContext();
        Scheduler = new Scheduler(Time, reportFault);
        Current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
        Build();
    }

    // One scene per thread that steps it: the main thread of the application, or each test's own.
    [ThreadStatic]
    private static Scene? current;

    /// <summary>The running scene of the calling (main) thread.</summary>
    public static Scene? Current
    {
        get => current;
        private set => current = value;
    }

    public PlatformServices Services { get; }

    public FrameTime Time { get; } = new();

    public Scheduler Scheduler { get; private set; }

    public MainThreadContext Context { get; private set; }

    /// <summary>Size of the design canvas, canvas units.</summary>
    public Vector2 CanvasSize { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The card shown when an operation fails unexpectedly; without one the failure is only logged.</summary>
    public FaultNotice? FaultNotice { get; set; }

    /// <summary>Raised by a reload once the old objects are gone and before the new ones are built:
    /// what keeps state about objects of the scene (the controls' input) lets go of it.</summary>
    internal event Action? Reloading;

    /// <summary>Counts reloads; a fresh scene is generation 0.</summary>
    public int Generation { get; private set; }

    /// <summary>Bumped by every change of what the scene shows (the setters of objects and widgets):
    /// the window draws a frame only when it moved on since the last one it drew.</summary>
    public long Version { get; private set; }

    /// <summary>Bumped by every change other than an object's transform or opacity.</summary>
    public long ContentVersion { get; private set; }

    /// <summary>Objects whose transform or opacity changed since <see cref="ClearMoved"/>, each once:
    /// where only these changed, only the region they cover needs drawing again.</summary>
    public IReadOnlyList<SceneObject> Moved => moved;

    /// <summary>Marks the whole scene as changed, so the next frame is drawn.</summary>
    public void Invalidate()
    {
        Version++;
        ContentVersion++;
    }

    /// <summary>The platform drew the moved objects where they are now.</summary>
    public void ClearMoved()
    {
        foreach (var obj in moved)
            obj.InMoved = false;
        moved.Clear();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null)
            roots.Add(obj);
        else
            obj.SetParent(parent);
        return obj;
    }

    /// <summary>Clones <paramref name="template"/> with its children and components under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var map = new CloneMap();
        var copy = template.CloneTree(this, map);
        template.CloneComponents(copy);
        copy.FixClonedComponents(map);
        copy.SetParent(parent);
        foreach (var behaviour in copy.GetComponentsInChildren<Behaviour>())
            Register(behaviour);
        if (copy.ActiveInHierarchy)
            AwakeTree(copy);
        return copy;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!destroyQueue.Contains(obj))
            destroyQueue.Add(obj);
    }

    /// <summary>First object with that name, searching the hierarchy depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            if (root.Name == name && !root.IsDestroyed)
                return root;
            var found = root.FindChild(name);
            if (found is not null && !found.IsDestroyed)
                return found;
        }
        return null;
    }

    /// <summary>Asks for the whole scene to be discarded and built again at the end of this frame.</summary>
    public void Reload() => reloadRequested = true;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Current = this;
        if (SynchronizationContext.Current != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
        Time.Advance(unscaledDelta);

        Scheduler.Step();
        Context.Pump(reportFault);
        RunStarts();
        if (!firstPauseReportSent)
        {
            firstPauseReportSent = true;
            ReportPause(false);
        }
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled)
                continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                ReportFault(e);
            }
        }
        FinishFrame();
    }

    /// <summary>
    /// Reports what an operation or a hook threw: written to the log with its stack and shown as
    /// <see cref="FaultNotice"/>; the caller goes on. The platform's frame loop and input path use it.
    /// </summary>
    public void ReportFault(Exception error) => faults.Report(this, error);

    /// <summary>Reports <paramref name="task"/>'s fault, on the main thread, if it ends faulted.</summary>
    public void ObserveFault(Task task)
    {
        if (task.IsCompleted)
        {
            if (task.Exception is { } done)
                ReportFault(done);
            return;
        }
        var context = Context;
        task.ContinueWith(t => context.Post(_ => ReportFault(t.Exception!), null), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs the waits for the end of the frame; the platform calls it after drawing.</summary>
    public void EndOfFrame() => Scheduler.StepEndOfFrame();

    /// <summary>The platform's report that the application was paused (true) or resumed (false).</summary>
    public void ReportPause(bool paused)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (!behaviours[i].IsActiveAndEnabled)
                continue;
            try
            {
                behaviours[i].OnApplicationPause(paused);
            }
            catch (Exception e)
            {
                ReportFault(e);
            }
        }
    }

    /// <summary>The platform's report that the application gained (true) or lost (false) the input focus.</summary>
    public void ReportFocus(bool hasFocus)
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (!behaviours[i].IsActiveAndEnabled)
                continue;
            try
            {
                behaviours[i].OnApplicationFocus(hasFocus);
            }
            catch (Exception e)
            {
                ReportFault(e);
            }
        }
    }

    /// <summary>Computes world matrices, sizes, opacity and clipping of every active object.</summary>
    public void Layout() => LayoutPass.Run(this);

    /// <summary>Every object, depth first in drawing order (later ones on top).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
            stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
                stack.Push(o.Children[i]);
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
            roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void Move(SceneObject obj)
    {
        Version++;
        if (obj.InMoved)
            return;
        obj.InMoved = true;
        moved.Add(obj);
    }

    internal void Register(Behaviour behaviour)
    {
        behaviours.Add(behaviour);
        if (building || !behaviour.Owner.ActiveInHierarchy)
            pendingAwake.Add(behaviour);
        else
            DoAwake(behaviour);
    }

    internal void AwakeTree(SceneObject obj)
    {
        if (building)
            return;
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            var b = pendingAwake[i];
            if (b.Owner.ActiveInHierarchy && IsInTree(b.Owner, obj))
            {
                pendingAwake.RemoveAt(i--);
                DoAwake(b);
            }
        }
    }

    private static bool IsInTree(SceneObject candidate, SceneObject root)
    {
        for (var o = candidate; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root))
                return true;
        return false;
    }

    private static void DoAwake(Behaviour b)
    {
        if (b.Awoken)
            return;
        b.Awoken = true;
        b.Awake();
    }

    private void Build()
    {
        building = true;
        layout.Build(this);
        building = false;
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            var b = pendingAwake[i];
            if (b.Owner.ActiveInHierarchy)
            {
                pendingAwake.RemoveAt(i--);
                DoAwake(b);
            }
        }
    }

    private void RunStarts()
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.Started || !b.Awoken || !b.IsActiveAndEnabled)
                continue;
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                ReportFault(e);
            }
        }
    }

    private void FinishFrame()
    {
        if (destroyQueue.Count > 0)
        {
            foreach (var obj in destroyQueue)
                DestroyNow(obj);
            destroyQueue.Clear();
        }
        if (reloadRequested)
        {
            reloadRequested = false;
            DoReload();
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        foreach (var b in obj.GetComponentsInChildren<Behaviour>())
        {
            if (b.Awoken)
                b.OnDestroy();
            behaviours.Remove(b);
            pendingAwake.Remove(b);
        }
        MarkDestroyed(obj);
        Invalidate();
        if (obj.Parent is null)
            roots.Remove(obj);
        else
            obj.Parent.RemoveChild(obj);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Children)
            MarkDestroyed(c);
    }

    private void DoReload()
    {
        Context.Close();
        foreach (var b in behaviours)
            if (b.Awoken)
                b.OnDestroy();
        foreach (var root in roots)
            MarkDestroyed(root);
        roots.Clear();
        behaviours.Clear();
        pendingAwake.Clear();
        destroyQueue.Clear();
        Reloading?.Invoke();
        Services.Web.ClearCookies();
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        Scheduler = new Scheduler(Time, reportFault);
        Generation++;
        ClearMoved();
        Invalidate();
        Build();
    }
}
