/*
 * Each frame multiplies the whole scale vector by a factor just above or below one, and hincha
 * remembers the direction until X crosses a limit.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>Makes a button pulse between an x scale of 1 and <see cref="Cantidad"/> without end.</summary>
public sealed class botonvibra : Behaviour
{
    public SceneObject? Btn;
    public bool hincha = true;
    public float Cantidad = 1.1f;

    protected override void Start() => Btn = Owner;

    protected override void Update()
    {
        if (Btn is null)
            return;
        // With the default 1.1 this is about 0.164 per second, so swelling takes roughly 0.6
        // seconds.
        var k = Scene.Time.DeltaTime * 3.6f / (20f * Cantidad);
        var scale = Btn.LocalScale;
        if (hincha)
        {
            scale *= 1 + k;
            if (scale.X > Cantidad)
                hincha = false;
        }
        else
        {
            scale *= 1 - k;
            if (scale.X < 1)
                hincha = true;
        }
        Btn.LocalScale = scale;
    }
}
