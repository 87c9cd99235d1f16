using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Trazalia.Window.Tests;

/// <summary>
/// Real mouse and keyboard input through xdotool, into one window, with window-relative positions.
/// <paramref name="nextFrames"/> returns once the window has drawn a couple of frames more: raylib
/// reads the pointer and the buttons once a frame, so each step of a click waits for frames, not
/// for a time that a loaded machine may not keep.
/// </summary>
public sealed class Xdo(string windowId, Action nextFrames)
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
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("xdotool reported no window geometry.");
    }

    public void Focus() => Run("windowfocus", WindowId);

    /// <summary>A click whose move, press and release the window each sees in a frame of its own.</summary>
    public void Click(float x, float y)
    {
        Run("mousemove", "--window", WindowId, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        nextFrames();
        Run("mousedown", "1");
        nextFrames();
        Run("mouseup", "1");
        nextFrames();
    }

    /// <summary>A key pressed and released, each seen by the window in a frame of its own.</summary>
    public void Key(string key)
    {
        Run("keydown", key);
        nextFrames();
        Run("keyup", key);
        nextFrames();
    }

    [SuppressMessage("Performance", "CA1822", Justification = "One of the gestures the tests make through the instance.")]
    public void Type(string text) => Run("type", "--delay", "80", text);
}
