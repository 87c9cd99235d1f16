using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trazalia.Desktop.Rendering;
using Trazalia.Desktop.TestControl;
using Trazalia.Platform;
using Trazalia.Window.Tests.Host;

namespace Trazalia.Window.Tests;

/// <summary>
/// The real window in a process of its own, driven with real mouse and keyboard input; a
/// screenshot is saved at each step into screenshots-out/ for review.
/// </summary>
public sealed class WindowJourneyTests : IDisposable
{
    private static readonly Vector2 Canvas = DesignCanvas.Size;
    private readonly string control = Path.Combine(Path.GetTempPath(), "trazalia-window-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = ScreenshotFolder();
    private Process? host;
    private int shotNumber;
    private int queryNumber;

    [WindowFact]
    public void FormTakesClicksTypingAndSelectionAndShowsTheMessageCard()
    {
        var xdo = StartHost();
        var (width, height) = xdo.Size();
        var box = Letterbox.Fit(Canvas, new Vector2(width, height));
        xdo.Focus();
        Shot("form");

        ClickCanvas(xdo, box, TestLayout.CardOrigin + TestLayout.NameInput + TestLayout.FieldSize / 2);
        // xdotool under a bare Xvfb types capital accented letters in lower case, so the name avoids them.
        const string name = "Begoña Muñoz, 12 € ¿Sí? ¡Olé!";
        TypeConfirmed(xdo, name);
        Shot("typed");

        var circuitCentre = TestLayout.CardOrigin + TestLayout.Circuit + TestLayout.FieldSize / 2;
        ClickCanvas(xdo, box, circuitCentre);
        Shot("circuit-list");
        // The open list lies below the field: rows of 44 canvas units from 4 units under it.
        var listTop = TestLayout.CardOrigin.Y + TestLayout.Circuit.Y + TestLayout.FieldSize.Y + 4;
        ClickCanvas(xdo, box, new Vector2(circuitCentre.X, listTop + 2 * 44 + 22));
        WaitForEvent("circuito:" + TestLayout.Circuits[2]);

        ClickCanvas(xdo, box, TestLayout.CardOrigin + TestLayout.SaveButton + TestLayout.FieldSize / 2);
        WaitForEvent("click");
        var ok = WaitForOkButton();
        Shot("message");

        ClickCanvas(xdo, box, ok);
        WaitForEvent("ok");
        Shot("closed");
        Assert.False(File.Exists(Path.Combine(control, DialogProbe.FileName)));
    }

    [WindowFact]
    public void AThrowingOperationLeavesTheWindowRunning()
    {
        // The gallery's album cannot be made: a file stands where its folder should be.
        Directory.CreateDirectory(Path.Combine(control, "Pictures"));
        File.WriteAllText(Path.Combine(control, "Pictures", "Capturas"), "");
        var xdo = StartHost();
        var (width, height) = xdo.Size();
        var box = Letterbox.Fit(Canvas, new Vector2(width, height));
        xdo.Focus();

        ClickCanvas(xdo, box, TestLayout.CaptureButton + TestLayout.FieldSize / 2);
        WaitForEvent("captura");
        var ok = WaitForOkButton();
        Shot("failed-capture");
        Assert.Equal("Atención\n" + TestLayout.FaultMessage, AskText("@dialog"));
        Assert.DoesNotContain("guardada", Events());
        ClickCanvas(xdo, box, ok);
        WaitFor(() => AskText("@dialog") == TestControlFolder.None, "the card to close");

        // The window goes on taking input and drawing.
        ClickCanvas(xdo, box, TestLayout.CardOrigin + TestLayout.SaveButton + TestLayout.FieldSize / 2);
        WaitForEvent("click");
        WaitFor(() => AskText("@dialog").StartsWith("Información", StringComparison.Ordinal), "the save button's card");
        Shot("still-running");
        Assert.False(host!.HasExited);
    }

    public void Dispose()
    {
        if (host is { HasExited: false })
        {
            host.Kill();
            host.WaitForExit(5000);
        }
        host?.Dispose();
        if (Directory.Exists(control))
            Directory.Delete(control, true);
    }

    private Xdo StartHost()
    {
        Directory.CreateDirectory(control);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trazalia.Window.Tests.dll"));
        start.ArgumentList.Add(WindowHost.Argument);
        start.Environment[TestControlFolder.Variable] = control;
        host = Process.Start(start)!;
        WaitFor(() => File.Exists(Path.Combine(control, TestControlFolder.ReadyFile)), "the window's first frame");
        var id = "";
        WaitFor(() =>
        {
            id = Xdo.Run("search", "--pid", host.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[^1].Trim();
            return id.Length > 0;
        }, "the window id");
        return new Xdo(id, NextFrames);
    }

    private static void ClickCanvas(Xdo xdo, Letterbox box, Vector2 canvasPoint)
    {
        var p = box.ToWindow(canvasPoint);
        xdo.Click(p.X, p.Y);
    }

    /// <summary>Asks the window for a screenshot through the control folder and waits until it is written.</summary>
    private void Shot(string step)
    {
        shotNumber++;
        var png = Path.Combine(shots, $"journey-{shotNumber:00}-{step}.png");
        File.Delete(png);
        var request = Path.Combine(control, $"shot-{shotNumber:00}.request");
        File.WriteAllText(request + ".tmp", png);
        File.Move(request + ".tmp", request);
        WaitFor(() => !File.Exists(request) && File.Exists(png), "screenshot " + step);
        Assert.True(new FileInfo(png).Length > 1000);
    }

    /// <summary>
    /// Types one character at a time and waits for the input to report it: xdotool borrows a spare
    /// key for each accented character, and under a bare Xvfb a key press now and then arrives after
    /// it has already been given back, or late, after it was typed again. Whatever the input shows
    /// beyond what it shares with the text so far is erased and the rest typed once more.
    /// </summary>
    private void TypeConfirmed(Xdo xdo, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
                continue;
            var expected = text[..(i + 1)];
            xdo.Type(text[(i > 0 && text[i - 1] == ' ' ? i - 1 : i)..(i + 1)]);
            for (var attempt = 1; !WaitQuietly(() => LastText() == expected, TimeSpan.FromSeconds(2)); attempt++)
            {
                if (attempt > 5)
                    throw new TimeoutException($"The input shows '{LastText()}' instead of '{expected}' (seen: {string.Join(" | ", Events())})");
                var shown = LastText();
                var common = 0;
                while (common < shown.Length && common < expected.Length && shown[common] == expected[common])
                    common++;
                for (var k = common; k < shown.Length; k++)
                    Xdo.Run("key", "BackSpace");
                xdo.Type(expected[common..]);
            }
        }
    }

    /// <summary>The text the test input reported last.</summary>
    private string LastText() =>
        Events().LastOrDefault(e => e.StartsWith("text:", StringComparison.Ordinal)) is { } line ? line["text:".Length..] : "";

    private static bool WaitQuietly(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition())
                return true;
            Thread.Sleep(30);
        }
        return false;
    }

    private void WaitForEvent(string line) =>
        WaitFor(() => Events().Contains(line), $"event '{line}' (seen: {string.Join(" | ", Events())})");

    private Vector2 WaitForOkButton()
    {
        var file = Path.Combine(control, DialogProbe.FileName);
        WaitFor(() => File.Exists(file), "the message card's button");
        var parts = File.ReadAllText(file).Split(' ');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>What the window says an object (or "@dialog", the top card) shows, through the control folder.</summary>
    private string AskText(string name)
    {
        var id = "q" + (++queryNumber).ToString(CultureInfo.InvariantCulture);
        var request = Path.Combine(control, $"text-{id}.request");
        var answer = Path.Combine(control, id + ".text");
        File.WriteAllText(request + ".tmp", name);
        File.Move(request + ".tmp", request);
        WaitFor(() => File.Exists(answer), "the answer about " + name);
        var text = File.ReadAllText(answer);
        File.Delete(answer);
        return text;
    }

    /// <summary>Returns once the window has drawn two more frames: it answers one query a frame.</summary>
    private void NextFrames()
    {
        AskText("@dialog");
        AskText("@dialog");
    }

    private string[] Events()
    {
        var file = Path.Combine(control, HostEvents.FileName);
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition())
                return;
            if (host is { HasExited: true })
                throw new InvalidOperationException($"The window process ended (code {host.ExitCode}) while waiting for {what}.");
            Thread.Sleep(50);
        }
        throw new TimeoutException("Timed out waiting for " + what);
    }

    private static string ScreenshotFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Trazalia.Window.Tests.csproj")))
            dir = dir.Parent;
        var folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "screenshots-out");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
