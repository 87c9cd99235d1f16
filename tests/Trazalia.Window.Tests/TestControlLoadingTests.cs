using Trazalia.Desktop.TestControl;
using Trazalia.Desktop.Window;

namespace Trazalia.Window.Tests;

/// <summary>The window takes its test control only from its own folder, and only when asked to.</summary>
public sealed class TestControlLoadingTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "trazalia-control-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TheControlComesFromTheApplicationsFolderOnlyWhileAFolderIsNamed()
    {
        var control = Path.Combine(root, "control");
        var bare = Path.Combine(root, "app");
        Directory.CreateDirectory(bare);
        // A copy in the control folder (a path the environment names) is never loaded.
        TestControlAssembly.PlaceBeside(Directory.CreateDirectory(control).FullName);

        Assert.IsType<TestControlFolder>(WindowTestControl.Load(control, AppContext.BaseDirectory));
        Assert.Null(WindowTestControl.Load(control, bare));
        Assert.Null(WindowTestControl.Load(null, AppContext.BaseDirectory));
        Assert.Null(WindowTestControl.Load("", AppContext.BaseDirectory));
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }
}
