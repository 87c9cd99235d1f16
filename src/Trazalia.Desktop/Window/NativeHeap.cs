using System.Runtime.InteropServices;

namespace Trazalia.Desktop.Window;

/// <summary>
/// The C library's heap, where the GL driver, Raylib and the image codecs allocate. glibc keeps
/// what they free for reuse instead of handing it back; after a screen has been built and drawn,
/// what was freed on the way is returned to the system. Linux with glibc only; elsewhere nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Lets the heap keep at most two arenas. glibc gives threads that contend for the heap arenas
    /// of their own (up to eight per core), and each keeps its high-water mark; this window's
    /// threads (the GL driver's, the local services', the runtime's) allocate little at a time.
    /// Called first thing in a process, before those threads start.
    /// </summary>
    public static void LimitArenas()
    {
        if (unavailable)
            return;
        const int arenaMax = -8;
        try
        {
            _ = mallopt(arenaMax, 2);
        }
        catch (EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>Returns the free memory at the top and inside the heap's arenas to the system.</summary>
    public static void Trim()
    {
        if (unavailable)
            return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without malloc_trim (musl): its heap is left as it is.
            unavailable = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
