namespace Trazalia.Platform;

/// <summary>Keyframes of one property, sampled by time with linear or ease-out interpolation between keys.</summary>
public sealed class ClipTrack(ClipProperty property, bool easeOut, params (float Time, float Value)[] keys)
{
    public ClipProperty Property { get; } = property;

    public IReadOnlyList<(float Time, float Value)> Keys { get; } = keys;

    /// <summary>The value at <paramref name="time"/>; held at the first and last key outside their range.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0)
            return 0;
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time)
                continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            var u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            if (easeOut)
                u = 1 - (1 - u) * (1 - u) * (1 - u);
            return v0 + (v1 - v0) * u;
        }
        return keys[^1].Value;
    }
}
