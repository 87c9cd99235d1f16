/*
 * Writes the report's machine section, one line per fact. Processor model and memory come from
 * Linux's /proc files; where a file or its line is missing the answer is "unknown" and the report
 * carries on.
 */
using System.Globalization;

namespace Trazalia.Bench;

/// <summary>The machine the figures come from: processors, CPU model, memory, runtime, date.</summary>
public static class Machine
{
    public static void Describe(string command)
    {
        Report.Section("Machine");
        Report.Line("- nproc: " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        Report.Line("- CPU: " + CpuModel());
        Report.Line("- memory: " + MemTotal());
        Report.Line("- runtime: " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + ", " + System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        Report.Line("- date: " + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture));
        Report.Line("- command: `" + command + "`");
    }

    private static string CpuModel()
    {
        const string info = "/proc/cpuinfo";
        if (!File.Exists(info))
            return "unknown";
        // Lines are read lazily, so reading stops at the first match; the file repeats this line
        // for each logical processor.
        var line = File.ReadLines(info).FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        return line is null ? "unknown" : line[(line.IndexOf(':') + 1)..].Trim();
    }

    private static string MemTotal()
    {
        const string info = "/proc/meminfo";
        if (!File.Exists(info))
            return "unknown";
        var line = File.ReadLines(info).FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
        if (line is null)
            return "unknown";
        // The line reads like "MemTotal: 16252928 kB". Dropping empty entries makes the number
        // item 1 however many spaces pad it, and 16252928 / 1048576 gives "15.5 GiB".
        var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return (kb / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " GiB";
    }
}
