/*
 * Animates a widget's rotation, scale and position around the pose it had at Awake. Each frame
 * Update recomputes every enabled channel from the total unscaled time rather than adding to the
 * last value, so the sine motion does not drift and goes on whatever the time scale.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Moves, scales and turns a widget along sine curves of the unscaled time.</summary>
public sealed class LinearAnimatior : Behaviour
{
    public bool rotZ;
    public float rotZampl;
    public float rotZfreq;
    public float rotZphase;
    /// <summary>
    /// Steady turn added to the swing, per unit of time; 0 leaves only the swing.
    /// </summary>
    public float rotZvelocity;
    public float rotZoffset;

    public bool sizeX;
    public float sizeXampl;
    public float sizeXfreq;
    public float sizeXphase;
    public float sizeXoffset = 1;

    public bool sizeY;
    public float sizeYampl;
    public float sizeYfreq;
    public float sizeYphase;
    public float sizeYoffset = 1;

    public bool posX;
    public float posXampl;
    public float posXfreq;
    public float posXoffset = 1;

    public bool posY;
    public float posYampl;
    public float posYfreq;
    public float posYoffset = 1;

    protected override void Awake()
    {
        // Replaces offsets set earlier, including the defaults of 1, with the widget's own pose.
        var o = Owner;
        sizeXoffset = o.LocalScale.X;
        sizeYoffset = o.LocalScale.Y;
        rotZoffset = o.LocalRotationZ;
        posXoffset = o.LocalPosition.X;
        posYoffset = o.LocalPosition.Y;
    }

    protected override void Update()
    {
        var o = Owner;
        var t = Scene.Time.UnscaledTime;
        // Here the phase is added to the time before the frequency multiplies it, unlike the scale
        // curves: with frequency 2 and phase 1, rotation starts at sin 2 and scale at sin 1.
        if (rotZ)
            o.LocalRotationZ = rotZoffset + rotZampl * MathF.Sin(rotZfreq * (rotZphase + t)) + rotZvelocity * t;
        if (sizeX || sizeY)
        {
            var s = o.LocalScale;
            if (sizeX)
                s.X = sizeXoffset + sizeXampl * MathF.Sin(sizeXphase + sizeXfreq * t);
            if (sizeY)
                s.Y = sizeYoffset + sizeYampl * MathF.Sin(sizeYphase + sizeYfreq * t);
            o.LocalScale = s;
        }
        if (posX || posY)
        {
            var p = o.LocalPosition;
            if (posX)
                p.X = posXoffset + posXampl * MathF.Sin(posXfreq * t);
            if (posY)
                p.Y = posYoffset + posYampl * MathF.Sin(posYfreq * t);
            o.LocalPosition = p;
        }
    }
}
