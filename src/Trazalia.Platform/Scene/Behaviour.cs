namespace Trazalia.Platform;

/// <summary>
/// A scripted component with the lifecycle the system relies on: <see cref="Awake"/> when created
/// (for objects built by the layout: once the whole layout exists), <see cref="Start"/> once before
/// its first frame, <see cref="Update"/> every frame while active, and the application's pause and
/// focus reports. All hooks run on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;

    public bool Enabled { get; set; } = true;

    /// <summary>True while enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Schedules a call of this behaviour's operation <paramref name="operation"/> (no arguments)
    /// <paramref name="seconds"/> later on the main thread. Never cancelled; a reload drops it.</summary>
    public void Invoke(string operation, float seconds) => Scene.Scheduler.Invoke(this, operation, seconds);

    protected override void OnCloned(CloneMap map)
    {
        Awoken = false;
        Started = false;
    }
}
