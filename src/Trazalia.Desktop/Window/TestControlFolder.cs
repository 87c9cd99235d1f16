namespace Trazalia.Desktop.Window;

/// <summary>
/// Lets a window test that runs in another process take screenshots. When the environment
/// variable <c>TRAZALIA_TEST_CONTROL_DIR</c> names a folder, the window writes the empty file
/// <c>window.ready</c> there after its first drawn frame, and every frame looks for files named
/// <c>shot-*.request</c>: each holds the path of a PNG to write (relative paths are taken from the
/// folder). At the end of that frame's drawing the window saves the screenshot to that path and
/// then deletes the request, so a test waits for the request to disappear.
/// </summary>
public sealed class TestControlFolder
{
    public const string Variable = "TRAZALIA_TEST_CONTROL_DIR";
    public const string ReadyFile = "window.ready";
    public const string RequestPattern = "shot-*.request";

    private readonly string folder;
    private bool readyWritten;

    public TestControlFolder(string folder) => this.folder = folder;

    /// <summary>The folder named by the environment, or null outside window tests.</summary>
    public static TestControlFolder? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new TestControlFolder(path) : null;

    /// <summary>Screenshots asked for since the last frame: (PNG path, request file).</summary>
    public void CollectRequests(List<(string Png, string Request)> into)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var request in Directory.EnumerateFiles(folder, RequestPattern))
        {
            string target;
            try
            {
                target = File.ReadAllText(request).Trim();
            }
            catch (IOException)
            {
                continue; // still being written; next frame
            }
            if (target.Length == 0)
                continue;
            into.Add((Path.IsPathRooted(target) ? target : Path.Combine(folder, target), request));
        }
    }

    public void FrameDrawn()
    {
        if (readyWritten)
            return;
        readyWritten = true;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ReadyFile), "");
    }
}
