/*
 * Writes the benchmark's Markdown straight to the console as each call is made, and formats
 * numbers and verdicts as text for the callers to place in cells.
 */
using System.Globalization;

namespace Trazalia.Bench;

/// <summary>The benchmark's output: sections, lines and Markdown tables on the console, numbers in invariant form.</summary>
public static class Report
{
    public static void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine("## " + title);
        Console.WriteLine();
    }

    public static void Line(string text) => Console.WriteLine(text);

    /// <summary>
    /// Cells are joined as they come, so a row needs as many as the header has, and a pipe inside
    /// one would split it.
    /// </summary>
    public static void Table(string[] header, IEnumerable<string[]> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| " + string.Join(" | ", header) + " |");
        Console.WriteLine("|" + string.Concat(header.Select(_ => "---|")));
        foreach (var row in rows)
            Console.WriteLine("| " + string.Join(" | ", row) + " |");
        Console.WriteLine();
    }

    /// <summary>
    /// The decimals build the format string: F(2.5, 0) uses "F0", F(2.5) uses "F3" and gives 2.500.
    /// </summary>
    public static string F(double value, int decimals = 3) => value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Verdict(bool met) => met ? "met" : "**not met**";

    /// <summary>Milliseconds of <paramref name="ticks"/> of the stopwatch.</summary>
    public static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
