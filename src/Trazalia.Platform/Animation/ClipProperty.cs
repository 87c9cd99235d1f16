namespace Trazalia.Platform;

/// <summary>A property of a scene object that a clip track animates.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    ScaleX,
    ScaleY,
    RotationZ,
    Alpha,
}
