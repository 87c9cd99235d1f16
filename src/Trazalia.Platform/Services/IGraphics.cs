namespace Trazalia.Platform;

/// <summary>Off-screen drawing: a readable copy of any picture, owned by the caller.</summary>
public interface IGraphics
{
    Picture ReadableCopy(Picture source);
}
