namespace Trazalia.Platform;

/// <summary>
/// Places the active children left to right in rows that wrap at the object's width, each child
/// keeping its own size, and takes the rows' height: hiding a tile closes its gap.
/// </summary>
public sealed class FlowLayout : Component
{
    public float Spacing { get; set; }
}
