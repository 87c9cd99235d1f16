/*
 * States a location service reports; Stopped, being zero, is the default.
 */
namespace Trazalia.Platform;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
