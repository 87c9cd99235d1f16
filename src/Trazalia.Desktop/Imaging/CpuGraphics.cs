using Trazalia.Platform;

namespace Trazalia.Desktop.Imaging;

/// <summary>Pictures on the desktop always keep their pixels in memory, so a readable copy is a copy of them.</summary>
public sealed class CpuGraphics : IGraphics
{
    public Picture ReadableCopy(Picture source) => new(source.Width, source.Height, (byte[])source.Pixels.Clone());
}
