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

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr MesaGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);
}
