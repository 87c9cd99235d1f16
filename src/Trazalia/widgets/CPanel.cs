using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Animated show and hide of a screen: plays the screen's show or hide clip, sampled by hand each
/// frame in real time whatever the time scale, and deactivates the screen only once the hide clip
/// has run to its end. <see cref="Mostrado"/> is raised each time the screen opens.
/// </summary>
public sealed class CPanel : Behaviour
{
    public string show = "";
    public string hide = "";
    public string currentClip = "";
    public ClipPlayer? anim;

    /// <summary>Raised when the screen opens (it was hidden and is now shown).</summary>
    public readonly WidgetEvent Mostrado = new();

    public bool isPlaying { get; private set; }

    protected override void Awake() => anim = Owner.Get<ClipPlayer>();

    public void SetVisible(bool visible, bool immediate)
    {
        if (Owner.ActiveSelf == visible)
            return;
        currentClip = "";
        if (visible)
        {
            Owner.SetActive(true);
            Mostrado.Raise();
            if (show.Length == 0)
                return;
            currentClip = show;
        }
        else
        {
            if (hide.Length == 0)
            {
                Owner.SetActive(false);
                return;
            }
            currentClip = hide;
        }
        if (immediate)
        {
            if (anim?[currentClip] is { } state)
                state.Time = state.Length;
            return;
        }
        _ = ClipRoutine(currentClip);
    }

    public void Muestra(bool sino) => SetVisible(sino, false);

    public void PlayClip(string clip)
    {
        if (!isPlaying)
            _ = ClipRoutine(clip);
    }

    private async Task ClipRoutine(string clip)
    {
        isPlaying = true;
        anim?.Play(clip);
        var state = anim?[clip];
        if (state is not null)
        {
            state.Time = 0;
            var time = Scene.Time;
            while (state.Time < state.Length)
            {
                state.Enabled = true;
                state.Time += MathF.Min(time.UnscaledDeltaTime, time.MaximumDeltaTime);
                anim!.Sample();
                state.Enabled = false;
                await Scene.Scheduler.NextFrame();
            }
        }
        isPlaying = false;
        if (clip == hide)
            Owner.SetActive(false);
    }
}
