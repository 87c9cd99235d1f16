using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Trazalia.Desktop.TestControl;
using Trazalia.Window.Tests.Journeys;

namespace Trazalia.Window.Tests.Packaging;

/// <summary>
/// The package a rider installs: packaging/linux/install.sh publishes src/Trazalia self-contained,
/// installs it into a home folder of the test's own, and the installed launcher opens the window
/// far enough to draw its first frame; uninstall.sh removes it all and keeps the rider's data.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class LinuxPackageTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "trazalia-package-" + Guid.NewGuid().ToString("N"));

    private string DataHome => Path.Combine(home, ".local", "share");

    private string Entry => Path.Combine(DataHome, "applications", "trazalia.desktop");

    private string Launcher => Path.Combine(home, ".local", "bin", "trazalia");

    private string AppFolder => Path.Combine(home, ".local", "lib", "trazalia");

    [WindowFact]
    public void InstalledPackageDrawsItsFirstFrameAndUninstallsCleanly()
    {
        Directory.CreateDirectory(home);
        RunScript("install.sh", TimeSpan.FromMinutes(10));

        foreach (var file in new[] { "Trazalia", "libraylib.so", "libSkiaSharp.so", "libe_sqlite3.so", "libcoreclr.so",
                                     "assets/fonts/Roboto-Regular.ttf", "assets/icons/icon_0.png" })
            Assert.True(File.Exists(Path.Combine(AppFolder, file)), file + " is not beside the installed executable.");
        Assert.False(File.Exists(Path.Combine(AppFolder, TestControlAssembly.FileName)), "The test control ships in the package.");
        var entry = File.ReadAllLines(Entry);
        Assert.Contains("Exec=\"" + Path.Combine(AppFolder, "Trazalia") + "\"", entry);
        Assert.Contains("Icon=trazalia", entry);
        var validate = new ProcessStartInfo("desktop-file-validate");
        validate.ArgumentList.Add(Entry);
        PackagingProcess.Run(validate, TimeSpan.FromMinutes(1));
        Assert.True(File.Exists(Path.Combine(DataHome, "icons", "hicolor", "192x192", "apps", "trazalia.png")));

        StartUntilFirstFrame();

        var reminders = Path.Combine(DataHome, "Trazalia", "reminders.json");
        Directory.CreateDirectory(Path.GetDirectoryName(reminders)!);
        File.WriteAllText(reminders, "[]");

        RunScript("uninstall.sh", TimeSpan.FromMinutes(1));
        Assert.False(Directory.Exists(AppFolder));
        Assert.False(File.Exists(Entry));
        Assert.False(File.Exists(Launcher));
        Assert.False(File.Exists(Path.Combine(DataHome, "icons", "hicolor", "192x192", "apps", "trazalia.png")));
        Assert.True(File.Exists(reminders), "Uninstalling removed the rider's data.");
    }

    public void Dispose()
    {
        if (Directory.Exists(home))
            Directory.Delete(home, true);
    }

    /// <summary>Starts the installed launcher against addresses where nothing answers (the catalogues
    /// fail silently), waits for the first drawn frame (the test control, placed beside the installed
    /// copy for this, marks it), then ends it as the window's close button does.</summary>
    private void StartUntilFirstFrame()
    {
        TestControlAssembly.PlaceBeside(AppFolder);
        var control = Path.Combine(home, "control");
        Directory.CreateDirectory(control);
        var nowhere = "http://127.0.0.1:" + ClosedPort().ToString(CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo(Launcher) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
                 {
                     "--BackendUrl=" + nowhere, "--PortalUrl=" + nowhere, "--WebsiteUrl=" + nowhere, "--MedicalUrl=" + nowhere,
                     "--LocalServices=off",
                 })
            start.ArgumentList.Add(argument);
        SetHome(start);
        start.Environment[TestControlFolder.Variable] = control;
        start.Environment["LP_NUM_THREADS"] = "2";
        // The installed copy must not lean on the SDK's runtime: it carries its own.
        start.Environment.Remove("DOTNET_ROOT");
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        var ready = Path.Combine(control, TestControlFolder.ReadyFile);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(ready) && !app.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(50);
        if (!File.Exists(ready))
        {
            if (!app.HasExited)
                app.Kill();
            app.WaitForExit();
            Assert.Fail($"The installed application drew no frame.\n{output.Result}\n{errors.Result}");
        }
        using (var term = Process.Start("kill", ["-TERM", app.Id.ToString(CultureInfo.InvariantCulture)]))
            term.WaitForExit();
        Assert.True(app.WaitForExit(15000), "The installed application did not end after SIGTERM.");
        Assert.Equal(0, app.ExitCode);
    }

    private void RunScript(string script, TimeSpan limit)
    {
        var start = new ProcessStartInfo("bash");
        start.ArgumentList.Add(Path.Combine(PackagingProcess.RepositoryRoot(), "packaging", "linux", script));
        SetHome(start);
        PackagingProcess.Run(start, limit);
    }

    /// <summary>The scripts and the application see the test's home folder and nothing of the user's.</summary>
    private void SetHome(ProcessStartInfo start)
    {
        start.Environment["HOME"] = home;
        foreach (var variable in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR" })
            start.Environment.Remove(variable);
        // The NuGet cache stays where it is, so publishing restores from it.
        start.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
                                             ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        start.Environment["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME")
                                              ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
