using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trazalia.Desktop.Rendering;
using Trazalia.Desktop.TestControl;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>
/// The real application in a process of its own, against the given service addresses, with its own
/// data, configuration and Pictures folders. Controls are found by name through the test-control
/// folder and clicked, typed into and scrolled with real X input; a screenshot per step goes to
/// screenshots-out/&lt;journey&gt;/.
/// </summary>
public sealed class TrazaliaWindow : IDisposable
{
    private static readonly Vector2 Canvas = DesignCanvas.Size;
    private readonly string root = Path.Combine(Path.GetTempPath(), "trazalia-journey-" + Guid.NewGuid().ToString("N"));
    private readonly string journey;
    private readonly string shots;
    private Process? app;
    private Xdo? xdo;
    private Letterbox box;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> console = new();
    private int requestNumber;
    private int shotNumber;
    private bool describing;

    public TrazaliaWindow(string journey)
    {
        this.journey = journey;
        shots = Path.Combine(ScreenshotRoot(), journey);
        if (Directory.Exists(shots))
            Directory.Delete(shots, true);
        Directory.CreateDirectory(shots);
        foreach (var folder in new[] { Control, DataFolder, ConfigFolder, Pictures, Bin })
            Directory.CreateDirectory(folder);
        // The consent cards are answered beforehand: the journeys are about the rider's steps.
        File.WriteAllText(Path.Combine(ConfigFolder, "permissions.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\": true, \"android.permission.POST_NOTIFICATIONS\": true}");
        var opener = Path.Combine(Bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + OpenedFile + "'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Pictures => Path.Combine(root, "Pictures");

    private string Control => Path.Combine(root, "control");

    private string DataFolder => Path.Combine(root, "data");

    private string ConfigFolder => Path.Combine(root, "config");

    private string Bin => Path.Combine(root, "bin");

    private string OpenedFile => Path.Combine(root, "opened.txt");

    public bool Running => app is { HasExited: false };

    /// <summary>What the application wrote to its standard output so far, line by line.</summary>
    public IReadOnlyCollection<string> Console => console;

    /// <summary>Addresses handed to the desktop's URL opener so far.</summary>
    public string[] Opened() => File.Exists(OpenedFile) ? File.ReadAllLines(OpenedFile) : [];

    /// <summary>Starts the application and waits for its home screen with the catalogues loaded.</summary>
    public void Start(string backend, string portal, string medical)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("exec");
        var application = ApplicationPath();
        TestControlAssembly.PlaceBeside(Path.GetDirectoryName(application)!);
        start.ArgumentList.Add(application);
        foreach (var argument in new[]
                 {
                     "--BackendUrl=" + backend, "--PortalUrl=" + portal, "--WebsiteUrl=" + portal, "--MedicalUrl=" + medical,
                     "--LocalServices=off", "--DataFolder=" + DataFolder, "--ConfigFolder=" + ConfigFolder,
                 })
            start.ArgumentList.Add(argument);
        start.Environment[TestControlFolder.Variable] = Control;
        start.Environment["XDG_PICTURES_DIR"] = Pictures;
        start.Environment["LP_NUM_THREADS"] = "2";
        start.Environment["PATH"] = Bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        File.Delete(Path.Combine(Control, TestControlFolder.ReadyFile));
        app = Process.Start(start)!;
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                console.Enqueue(line);
        };
        app.BeginOutputReadLine();
        WaitFor(() => File.Exists(Path.Combine(Control, TestControlFolder.ReadyFile)), "the window's first frame", 60);
        var id = "";
        WaitFor(() =>
        {
            id = Xdo.Run("search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[^1].Trim();
            return id.Length > 0;
        }, "the window id");
        xdo = new Xdo(id, () => WaitFrames(2));
        var (width, height) = xdo.Size();
        box = Letterbox.Fit(Canvas, new Vector2(width, height));
        xdo.Focus();
        WaitFor(() => Find("BotonAdquirir") != TestControlFolder.None, "the home screen", 60);
        WaitIdle();
    }

    /// <summary>Resizes the window (the canvas is letterboxed into it) and maps clicks to the new size.</summary>
    public void Resize(int width, int height)
    {
        var w = width.ToString(CultureInfo.InvariantCulture);
        var h = height.ToString(CultureInfo.InvariantCulture);
        Xdo.Run("windowsize", xdo!.WindowId, w, h);
        WaitFor(() => xdo.Size() == (width, height), "the window to take its new size");
        WaitFrames(3);
        box = Letterbox.Fit(Canvas, new Vector2(width, height));
    }

    /// <summary>Closes the window as a termination signal does (everything saved) and waits for the process to end.</summary>
    public void Quit()
    {
        if (app is not { HasExited: false })
            return;
        using (var kill = Process.Start("kill", ["-TERM", app.Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (!app.WaitForExit(15000))
            throw new TimeoutException("The application did not end after SIGTERM.");
        Assert.Equal(0, app.ExitCode);
        app.Dispose();
        app = null;
    }

    /// <summary>Waits until the loading overlay is gone.</summary>
    public void WaitIdle(double seconds = 30) =>
        WaitFor(() => Find("Cargando") == TestControlFolder.None, "the loading overlay to close", seconds);

    /// <summary>
    /// Waits until the object is shown and stops moving: a screen's opening clip slides it in and
    /// fades it in together, so a shot taken before then shows the screen below through it.
    /// </summary>
    public void WaitAtRest(string name, double seconds = 30)
    {
        var last = TestControlFolder.None;
        WaitFor(() =>
        {
            var now = Find(name);
            var still = now == last && now != TestControlFolder.None;
            last = now;
            return still;
        }, name + " to come to rest", seconds);
    }

    /// <summary>Where the object is: "x y" (canvas), "above x y" / "below x y" when scrolled out, or "none".</summary>
    public string Find(string name) => Ask("find", ".found", name);

    /// <summary>What the object shows (masked for passwords), "on"/"off" for switches, or "none".</summary>
    public string Text(string name) => Ask("text", ".text", name);

    public void Click(string name)
    {
        var point = WaitVisible(name);
        var p = box.ToWindow(point);
        xdo!.Click(p.X, p.Y);
    }

    /// <summary>Clicks the input, types the text and checks it arrived; a lost key press means typing it again.</summary>
    public void Type(string name, string text)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Click(name);
            // Keys sent before the window has handled the click would go to the input focused before.
            if (!WaitQuietly(() => Text("@focus") == LastPart(name), 3))
                continue;
            Key("End");
            var current = Text(name);
            for (var i = 0; i < current.Length; i++)
                Key("BackSpace");
            if (current.Length > 0 && !WaitQuietly(() => Text(name).Length == 0, 2))
                continue; // a lost BackSpace: clear again on the next attempt
            xdo!.Type(text);
            if (WaitQuietly(() => Shows(Text(name), text), 3))
                return;
        }
        Assert.True(Shows(Text(name), text), $"'{name}' shows '{Text(name)}' instead of '{text}'.");
    }

    /// <summary>Presses a key and releases it, each seen by the window in a frame of its own.</summary>
    public void Key(string key) => xdo!.Key(key);

    /// <summary>Types text into whatever takes the keyboard now (an open selector list, for instance).</summary>
    public void TypeKeys(string text) => xdo!.Type(text);

    private static string LastPart(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>Waits for the top message card and returns its heading and message ("heading\nmessage").</summary>
    public string WaitMessage(double seconds = 30)
    {
        var text = "";
        WaitFor(() => (text = Text("@dialog")) != TestControlFolder.None, "a message card", seconds);
        return text;
    }

    /// <summary>Waits for a message card with <paramref name="expected"/> in it, pressing OK on the others met before it.</summary>
    public string WaitMessageContaining(string expected, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        var seen = new List<string>();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var text = WaitMessage(seconds - clock.Elapsed.TotalSeconds);
            if (text.Contains(expected, StringComparison.Ordinal))
                return text;
            seen.Add(text);
            Ok();
        }
        throw new TimeoutException($"No message with '{expected}'; seen: {string.Join(" | ", seen)}");
    }

    /// <summary>Presses the top message card's button and waits for that card to go.</summary>
    public void Ok()
    {
        var before = Text("@dialog");
        Click("@ok");
        WaitFor(() => Text("@dialog") != before, "the message card to close");
    }

    public void WaitText(string name, Func<string, bool> condition, string what, double seconds = 30)
    {
        var last = "";
        WaitFor(() => condition(last = Text(name)), $"{what} (last: '{last}')", seconds);
    }

    public void ReportFocus(bool gained)
    {
        var request = Path.Combine(Control, $"focus-{++requestNumber}.request");
        File.WriteAllText(request + ".tmp", gained ? "gained" : "lost");
        File.Move(request + ".tmp", request);
        WaitFor(() => !File.Exists(request), "the focus report");
    }

    /// <summary>Saves a screenshot of the next frame as NN-step.png and checks the window drew it.</summary>
    public void Shot(string step)
    {
        shotNumber++;
        var png = Path.Combine(shots, $"{shotNumber:00}-{step}.png");
        var request = Path.Combine(Control, $"shot-{shotNumber:00}.request");
        File.WriteAllText(request + ".tmp", png);
        File.Move(request + ".tmp", request);
        WaitFor(() => !File.Exists(request) && File.Exists(png), $"screenshot {journey}/{step}");
        Assert.True(new FileInfo(png).Length > 1000);
    }

    /// <summary>Waits until the object is no longer shown: a closing screen slides out first.</summary>
    public void WaitGone(string name, double seconds = 30) =>
        WaitFor(() => Find(name) == TestControlFolder.None, name + " to close", seconds);

    /// <summary>Returns once the window has drawn the given number of frames more: it answers one query a frame.</summary>
    public void WaitFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Text("@focus");
    }

    /// <summary>
    /// Checks, frame after frame for the given time, that the condition keeps holding: for what
    /// must not happen (a key that is no back key, an answer that is late on purpose).
    /// </summary>
    public void Holds(Func<bool> condition, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (!condition())
                throw new InvalidOperationException($"No longer true after {clock.Elapsed.TotalSeconds:F1} s: {what}.");
            WaitFrames(1);
        }
        while (clock.Elapsed.TotalSeconds < seconds);
    }

    public void Dispose()
    {
        if (app is { HasExited: false })
        {
            app.Kill();
            app.WaitForExit(5000);
        }
        app?.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
            // A file still held open by the ending process; the temporary folder is left to the system.
        }
    }

    /// <summary>The object's canvas centre once it is shown, scrolling its list with the wheel when it lies outside.</summary>
    private Vector2 WaitVisible(string name)
    {
        var clock = Stopwatch.StartNew();
        var answer = "";
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            answer = Find(name);
            var parts = answer.Split(' ');
            if (parts.Length == 2)
                return new Vector2(Number(parts[0]), Number(parts[1]));
            if (parts.Length == 3)
            {
                // Over the scroll view that holds it: the middle of the screen, at the object's own x.
                var p = box.ToWindow(new Vector2(Number(parts[1]), Canvas.Y / 2));
                Xdo.Run("mousemove", "--window", xdo!.WindowId, ((int)p.X).ToString(CultureInfo.InvariantCulture),
                    ((int)p.Y).ToString(CultureInfo.InvariantCulture));
                WaitFrames(2);
                Xdo.Run("click", "--repeat", "3", "--delay", "30", parts[0] == "above" ? "4" : "5");
            }
            Thread.Sleep(150);
        }
        throw new TimeoutException($"'{name}' did not become visible (last answer: {answer}).");
    }

    private string Ask(string kind, string suffix, string name)
    {
        var id = (++requestNumber).ToString(CultureInfo.InvariantCulture);
        var request = Path.Combine(Control, $"{kind}-{id}.request");
        var answer = Path.Combine(Control, id + suffix);
        File.WriteAllText(request + ".tmp", name);
        File.Move(request + ".tmp", request);
        WaitFor(() => File.Exists(answer), $"the answer to {kind} '{name}'");
        var text = File.ReadAllText(answer);
        File.Delete(answer);
        return text;
    }

    private void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return;
            if (app is { HasExited: true })
                throw new InvalidOperationException($"The application ended (code {app.ExitCode}) while waiting for {what}.");
            Thread.Sleep(50);
        }
        throw new TimeoutException("Timed out waiting for " + what + Describe());
    }

    /// <summary>What lay over the screen when a wait ran out: a card or the loading overlay explains most lost clicks.</summary>
    private string Describe()
    {
        if (describing)
            return "";
        describing = true;
        try
        {
            return $" (top card: {Text("@dialog").Replace('\n', ' ')}; loading overlay: {Find("Cargando") != TestControlFolder.None})";
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            return " (the window did not say what it shows)";
        }
        finally
        {
            describing = false;
        }
    }

    private static bool WaitQuietly(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>An input shows the typed text, or as many dots when it is a password.</summary>
    private static bool Shows(string shown, string typed) => shown == typed || shown == new string('•', typed.Length);

    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>Trazalia.dll in the application's own build output, of the same configuration as this test.</summary>
    private static string ApplicationPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var path = Path.Combine(RepositoryRoot(), "src", "Trazalia", "bin", configuration, framework, "Trazalia.dll");
        Assert.True(File.Exists(path), "The application is not built: " + path);
        return path;
    }

    private static string RepositoryRoot() => Path.GetFullPath(Path.Combine(ProjectFolder(), "..", ".."));

    private static string ProjectFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Trazalia.Window.Tests.csproj")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The test project folder was not found.");
    }

    private static string ScreenshotRoot() => Path.Combine(ProjectFolder(), "screenshots-out");
}
