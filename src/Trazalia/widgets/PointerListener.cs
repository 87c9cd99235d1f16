/*
 * Gives a button press feedback: pressing scales it to 0.9, and after release Update enlarges it
 * frame by frame until it snaps back to the size stored at Start.
 */
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Shrinks a button while it is pressed and lets it grow back after release.</summary>
public sealed class PointerListener : Behaviour, IPointerHandler
{
    public Vector3 Tamini;
    private bool _pressed;
    public bool Soltado;

    protected override void Start() => Tamini = Owner.LocalScale;

    public void OnPointerDown()
    {
        _pressed = true;
        Owner.LocalScale *= 0.9f;
    }

    public void OnPointerUp()
    {
        Soltado = true;
        _pressed = false;
    }

    protected override void Update()
    {
        if (!_pressed && !Soltado)
            return;
        var s = Owner.LocalScale;
        if (!(s.X < Tamini.X && Soltado))
            return;
        // With a resting scale of 1 and a DeltaTime of 0.02, f is 1.04: 0.9 becomes 0.936, 0.973,
        // then passes 1 and snaps to Tamini.
        var f = 1 + 2 * Scene.Time.DeltaTime;
        Owner.LocalScale = s * f;
        if (s.X * f > 1)
        {
            Owner.LocalScale = Tamini;
            Soltado = false;
        }
    }
}
