/*
 * Publishes the application for win-x64 with the dotnet command into a temporary folder of its
 * own, then checks by name which files landed there. The test instance owns that folder:
 * publishing fills it and Dispose removes it with its contents.
 */
using System.Diagnostics;
using Trazalia.Window.Tests.Journeys;

namespace Trazalia.Window.Tests.Packaging;

/// <summary>The Windows copy builds here too, with everything it needs beside Trazalia.exe.</summary>
[Collection(JourneyCollection.Name)]
public sealed class WindowsPackageTests : IDisposable
{
    private readonly string output = Path.Combine(Path.GetTempPath(), "trazalia-win-x64-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void PublishedWindowsCopyCarriesItsRuntimeNativeLibrariesAndAssets()
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var argument in new[] { "publish", Path.Combine(PackagingProcess.RepositoryRoot(), "src", "Trazalia"), "-r", "win-x64", "-o", output, "-nologo", "-v", "q" })
            start.ArgumentList.Add(argument);
        // Fails the test itself on a non-zero exit code or after ten minutes, so the checks below
        // only ever look at a finished publish.
        PackagingProcess.Run(start, TimeSpan.FromMinutes(10));

        foreach (var file in new[] { "Trazalia.exe", "coreclr.dll", "raylib.dll", "libSkiaSharp.dll", "e_sqlite3.dll",
                                     "Microsoft.AspNetCore.dll", "assets/fonts/Roboto-Regular.ttf", "assets/icons/icon_0.png" })
            Assert.True(File.Exists(Path.Combine(output, file)), file + " is not beside Trazalia.exe.");
        Assert.False(File.Exists(Path.Combine(output, TestControlAssembly.FileName)), "The test control ships in the package.");
    }

    public void Dispose()
    {
        // A publish that failed early may have left no folder, and deleting a missing one throws.
        if (Directory.Exists(output))
            Directory.Delete(output, true);
    }
}
