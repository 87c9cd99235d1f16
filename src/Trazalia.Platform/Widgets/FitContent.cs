namespace Trazalia.Platform;

/// <summary>Makes the object as tall as its active children reach (plus <see cref="PaddingBottom"/>).</summary>
public sealed class FitContent : Component
{
    public float PaddingBottom { get; set; }
}
