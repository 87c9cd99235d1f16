namespace Trazalia.Platform;

/// <summary>Plays named clips of its own object. <see cref="Sample"/> writes the pose of every enabled clip state.</summary>
public sealed class ClipPlayer : Component
{
    private Dictionary<string, ClipState> states = [];

    public string? Playing { get; private set; }

    public void AddClip(AnimationClip clip) => states[clip.Name] = new ClipState(clip);

    public ClipState? this[string name] => states.GetValueOrDefault(name);

    /// <summary>Makes <paramref name="name"/> the playing clip, enabled from its start.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var state))
            return;
        foreach (var other in states.Values)
            other.Enabled = false;
        state.Enabled = true;
        state.Time = 0;
        Playing = name;
    }

    /// <summary>Applies the pose of each enabled state at its current time.</summary>
    public void Sample()
    {
        foreach (var state in states.Values)
            if (state.Enabled)
                state.Clip.Sample(Owner, state.Time);
    }

    protected override void OnCloned(CloneMap map)
    {
        var copy = new Dictionary<string, ClipState>();
        foreach (var (name, state) in states)
            copy[name] = new ClipState(state.Clip) { Time = state.Time, Enabled = state.Enabled };
        states = copy;
    }
}
