using System.Globalization;
using System.Runtime.InteropServices;

namespace Trazalia.Bench;

/// <summary>Memory of this process, bytes: resident set, private pages (Private_Clean + Private_Dirty), the managed heap,
/// and the resident set split into anonymous pages and pages of mapped files (libraries, fonts).</summary>
public readonly partial record struct ProcessMemory(long WorkingSet, long Private, long ManagedHeap, long ResidentAnonymous, long ResidentFile)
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

    /// <summary>Page faults of this process so far, "major minor" (major ones read from a file), from /proc/self/stat.</summary>
    public static string Faults()
    {
        const string stat = "/proc/self/stat";
        if (!File.Exists(stat))
            return "0 0";
        var text = File.ReadAllText(stat);
        // After the command's name in parentheses: state, then fields 4…; minflt is field 10, majflt 12.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return fields[9] + " " + fields[7];
    }

    /// <summary>Bytes the C heap has handed out and not had back (glibc's mallinfo2: in-use chunks of the arenas and
    /// mmapped blocks); 0 where the C library has no mallinfo2.</summary>
    public static long NativeHeapInUse()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        try
        {
            var info = mallinfo2();
            return (long)(info.InUse + info.Mapped);
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint OrdinaryBlocks;
        public nuint SmallBlocks;
        public nuint MappedBlocks;
        public nuint Mapped;
        public nuint MaxTotal;
        public nuint FreeFastBytes;
        public nuint InUse;
        public nuint Free;
        public nuint KeepCost;
    }
}
