namespace Trazalia.Platform;

/// <summary>A live camera image. <see cref="Frame"/> is updated in place while playing.</summary>
public interface ICameraFeed
{
    string DeviceName { get; set; }

    bool IsPlaying { get; }

    /// <summary>The latest image, or null before the first frame arrived.</summary>
    Picture? Frame { get; }

    void Play();

    void Stop();
}
