using System.Diagnostics;

namespace Trazalia.Window.Tests;

/// <summary>Real mouse and keyboard input through xdotool, into one window, with window-relative positions.</summary>
public sealed class Xdo(string windowId)
{
    public string WindowId { get; } = windowId;

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Trim();
    }

    /// <summary>Window size from getwindowgeometry ("Geometry: 412x892").</summary>
    public (int Width, int Height) Size()
    {
        foreach (var line in Run("getwindowgeometry", WindowId).Split('\n'))
        {
            var trimmed = line.Trim();
            if (!trimmed.StartsWith("Geometry:", StringComparison.Ordinal))
                continue;
            var parts = trimmed["Geometry:".Length..].Trim().Split('x');
            return (int.Parse(parts[0]), int.Parse(parts[1]));
        }
        throw new InvalidOperationException("xdotool reported no window geometry.");
    }

    public void Focus() => Run("windowfocus", WindowId);

    /// <summary>A click held across several frames: raylib reads the buttons once a frame.</summary>
    public void Click(float x, float y)
    {
        Run("mousemove", "--window", WindowId, ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(120);
        Run("mousedown", "1");
        Thread.Sleep(150);
        Run("mouseup", "1");
        Thread.Sleep(120);
    }

    public void Type(string text) => Run("type", "--delay", "80", text);
}
