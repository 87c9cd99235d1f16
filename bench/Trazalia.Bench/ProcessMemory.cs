using System.Globalization;

namespace Trazalia.Bench;

/// <summary>Memory of this process, bytes: resident set, private pages (Private_Clean + Private_Dirty), the managed heap,
/// and the resident set split into anonymous pages and pages of mapped files (libraries, fonts).</summary>
public readonly record struct ProcessMemory(long WorkingSet, long Private, long ManagedHeap, long ResidentAnonymous, long ResidentFile)
{
    public static ProcessMemory Read()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        long priv = 0;
        const string rollup = "/proc/self/smaps_rollup";
        if (File.Exists(rollup))
        {
            foreach (var line in File.ReadLines(rollup))
            {
                if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                    priv += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        else
        {
            priv = self.PrivateMemorySize64;
        }
        return new ProcessMemory(self.WorkingSet64, priv, GC.GetTotalMemory(false), Status("RssAnon:"), Status("RssFile:") + Status("RssShmem:"));
    }

    /// <summary>A size line of /proc/self/status, bytes (0 where the system has none).</summary>
    private static long Status(string key)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
            return 0;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
