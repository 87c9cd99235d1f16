using System.Runtime.Loader;

namespace Trazalia.Desktop.Window;

/// <summary>
/// Loads the test control when <see cref="Variable"/> names a folder: the assembly
/// <see cref="AssemblyName"/> is taken only from the application's own folder, never from a path
/// the environment gives, and its <see cref="TypeName"/> is built with that folder. Without the
/// variable nothing is loaded; without the assembly the window runs without it.
/// </summary>
public static class WindowTestControl
{
    public const string Variable = "TRAZALIA_TEST_CONTROL_DIR";
    public const string AssemblyName = "Trazalia.Desktop.TestControl";
    public const string TypeName = "Trazalia.Desktop.TestControl.TestControlFolder";

    public static IWindowTestControl? FromEnvironment() => Load(Environment.GetEnvironmentVariable(Variable), AppContext.BaseDirectory);

    /// <summary>The test control answering in <paramref name="controlFolder"/>, from the assembly in
    /// <paramref name="applicationFolder"/>; null without a control folder or without the assembly.</summary>
    public static IWindowTestControl? Load(string? controlFolder, string applicationFolder)
    {
        if (controlFolder is not { Length: > 0 } folder)
            return null;
        var path = Path.Combine(applicationFolder, AssemblyName + ".dll");
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"{Variable} is set, but {AssemblyName}.dll is not beside the application: the window runs without test control.");
            return null;
        }
        var type = AssemblyLoadContext.Default.LoadFromAssemblyPath(path).GetType(TypeName, true)!;
        return (IWindowTestControl)Activator.CreateInstance(type, folder)!;
    }
}
