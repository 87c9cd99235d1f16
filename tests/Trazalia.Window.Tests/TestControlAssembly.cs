using Trazalia.Desktop.Window;

namespace Trazalia.Window.Tests;

/// <summary>
/// The window's test control, which never ships: the tests put it beside the application they
/// start, where the window looks for it while <see cref="WindowTestControl.Variable"/> is set.
/// </summary>
public static class TestControlAssembly
{
    public const string FileName = WindowTestControl.AssemblyName + ".dll";

    /// <summary>Copies it into <paramref name="applicationFolder"/> unless the same copy is there. A
    /// changed copy replaces the old by a rename, so an application still running keeps its own.</summary>
    public static void PlaceBeside(string applicationFolder)
    {
        var source = Path.Combine(AppContext.BaseDirectory, FileName);
        var target = Path.Combine(applicationFolder, FileName);
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(File.ReadAllBytes(source)))
            return;
        var partial = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.Copy(source, partial);
        File.Move(partial, target, true);
    }
}
