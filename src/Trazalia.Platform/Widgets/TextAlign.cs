/*
 * An alignment choice whose default value, zero, is Start.
 */
namespace Trazalia.Platform;

public enum TextAlign
{
    Start,
    Center,
    End,
}
