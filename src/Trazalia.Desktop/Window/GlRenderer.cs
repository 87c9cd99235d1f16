using System.Runtime.InteropServices;

namespace Trazalia.Desktop.Window;

/// <summary>
/// Which OpenGL renderer draws the window. A software rasteriser (Mesa's llvmpipe under Xvfb or
/// on a machine without a GPU driver) pays for every multisampled pixel on the CPU, so the window
/// is multisampled only where the driver is hardware.
/// </summary>
public static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The current context's GL_RENDERER text, or null where it cannot be read.</summary>
    public static string? Name()
    {
        try
        {
            var text = OperatingSystem.IsWindows() ? WindowsGetString(GlRendererName) :
                OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? MesaGetString(GlRendererName) : IntPtr.Zero;
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="renderer"/> names a software rasteriser (unknown counts as hardware).</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (renderer is null)
            return false;
        foreach (var mark in (ReadOnlySpan<string>)["llvmpipe", "softpipe", "software", "swrast", "lavapipe", "gdi generic", "basic render"])
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>
    /// Mesa's llvmpipe starts a rasteriser thread per processor and wakes them all for every frame;
    /// for a phone-sized window two draw a frame for less CPU in all (about a third less here).
    /// Set before the first GL context; a value the user set is kept, and other drivers ignore it.
    /// </summary>
    public static void LimitSoftwareThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        try
        {
            // The native environment, which Mesa reads: .NET's own copy is not what getenv sees.
            _ = SetEnv("LP_NUM_THREADS", "2", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's setenv Mesa simply uses its default.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr MesaGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);
}
