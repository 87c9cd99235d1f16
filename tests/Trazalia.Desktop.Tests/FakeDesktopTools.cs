namespace Trazalia.Desktop.Tests;

/// <summary>
/// Stand-ins for notify-send, systemd-run and systemctl in a folder the code under test takes as
/// its PATH. Each call is recorded as one line of tab-separated arguments, the program's name first.
/// The fake service manager keeps unit states as files: systemd-run arms "&lt;unit&gt;.timer",
/// "is-active" answers a unit's file (else "inactive"), "stop" removes it, and "is-system-running"
/// answers the manager state the tools were made with.
/// </summary>
public sealed class FakeDesktopTools : IDisposable
{
    private readonly TempFolder folder = new();

    public FakeDesktopTools(string? managerState)
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(States);
        var record = $"{{ printf '%s' \"$(basename \"$0\")\"; for a in \"$@\"; do printf '\\t%s' \"$a\"; done; printf '\\n'; }} >> '{CallLog}'\n";
        Write("notify-send", record);
        if (managerState is null)
            return;
        Write("systemctl", record + $$"""
            case "$2" in
              is-system-running) echo {{managerState}} ;;
              is-active) if [ -f '{{States}}'/"$4" ]; then cat '{{States}}'/"$4"; else echo inactive; exit 3; fi ;;
              --quiet) rm -f '{{States}}'/"$5" ;;
            esac
            """);
        Write("systemd-run", record + $$"""
            for a in "$@"; do case "$a" in --unit=*) echo active > '{{States}}'/"${a#--unit=}.timer" ;; esac; done
            """);
    }

    /// <summary>The PATH value with the fakes alone.</summary>
    public string Bin => folder.File("bin");

    public string NotifySend => System.IO.Path.Combine(Bin, "notify-send");

    private string States => folder.File("units");

    private string CallLog => folder.File("calls.log");

    public string StorePath => folder.File("reminders.json");

    /// <summary>Every call so far, each as its arguments with the program's name first.</summary>
    public List<string[]> Calls() =>
        File.Exists(CallLog) ? File.ReadAllLines(CallLog).Select(line => line.Split('\t')).ToList() : [];

    public List<string[]> Calls(string program) => Calls().Where(call => call[0] == program).ToList();

    /// <summary>Sets what the fake service manager says about a unit ("active", "failed"...).</summary>
    public void SetUnit(string unit, string state) => File.WriteAllText(System.IO.Path.Combine(States, unit), state + "\n");

    public bool HasUnit(string unit) => File.Exists(System.IO.Path.Combine(States, unit));

    public void Dispose() => folder.Dispose();

    private void Write(string name, string body)
    {
        var path = System.IO.Path.Combine(Bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
