using Trazalia.Platform;

namespace Trazalia;

/// <summary>Turns a spinner at 200 degrees per second in the negative sense.</summary>
public sealed class rotacion : Behaviour
{
    protected override void Update() => Owner.LocalRotationZ += -200f * Scene.Time.DeltaTime;
}
