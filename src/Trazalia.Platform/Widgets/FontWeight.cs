/*
 * Names the text weights; a Label starts at Regular, the zero value.
 */
namespace Trazalia.Platform;

public enum FontWeight
{
    Regular,
    Medium,
    Bold,
}
