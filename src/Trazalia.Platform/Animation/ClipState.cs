namespace Trazalia.Platform;

/// <summary>The playing state of one clip in a player: its time, length and enabled flag.</summary>
public sealed class ClipState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    public float Time { get; set; }

    public bool Enabled { get; set; }
}
