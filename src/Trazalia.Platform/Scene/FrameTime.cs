namespace Trazalia.Platform;

/// <summary>The frame clocks. Scaled time follows <see cref="TimeScale"/>; unscaled time is real time.</summary>
public sealed class FrameTime
{
    /// <summary>Duration of the last frame in seconds, capped by <see cref="MaximumDeltaTime"/> and scaled.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the last frame in real seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Upper bound of one frame's time step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the application started.</summary>
    public float UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
