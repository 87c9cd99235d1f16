namespace Trazalia.Window.Tests.Host;

/// <summary>What happened in the host's scene, one line per event in the control folder's events.log.</summary>
public static class HostEvents
{
    public const string FileName = "events.log";

    public static string Folder { get; set; } = "";

    public static void Write(string line) => File.AppendAllText(Path.Combine(Folder, FileName), line + "\n");
}
