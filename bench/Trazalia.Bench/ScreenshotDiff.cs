using System.Globalization;
using Trazalia.Desktop.Imaging;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// Compares two folders of screenshots of the same screens pixel by pixel: how many pixels differ
/// visibly (a channel by more than 24 of 255), the largest difference, and the mean difference,
/// and writes a difference picture of each pair (the differing pixels red over a faint copy of the first).
/// Run with <c>--compare before-folder after-folder</c>.
/// </summary>
public static class ScreenshotDiff
{
    public const string Argument = "--compare";
    private const int Visible = 24;

    public static int Run(string before, string after)
    {
        var codec = new SkiaImageCodec();
        var rows = new List<string[]>();
        foreach (var file in Directory.GetFiles(before, "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            var other = Path.Combine(after, name);
            if (!File.Exists(other) || name.StartsWith("diff-", StringComparison.Ordinal))
                continue;
            var a = codec.Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException(file);
            var b = codec.Decode(File.ReadAllBytes(other)) ?? throw new InvalidDataException(other);
            if (a.Width != b.Width || a.Height != b.Height)
            {
                rows.Add([name, "size differs", "", "", ""]);
                continue;
            }
            var diff = new Picture(a.Width, a.Height);
            long visible = 0, sum = 0;
            var max = 0;
            for (var i = 0; i < a.Pixels.Length; i += 4)
            {
                var d = 0;
                for (var c = 0; c < 3; c++)
                    d = Math.Max(d, Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]));
                sum += d;
                max = Math.Max(max, d);
                var shown = d > Visible;
                if (shown)
                    visible++;
                diff.Pixels[i] = shown ? (byte)255 : (byte)(a.Pixels[i] / 4 + 191);
                diff.Pixels[i + 1] = shown ? (byte)0 : (byte)(a.Pixels[i + 1] / 4 + 191);
                diff.Pixels[i + 2] = shown ? (byte)0 : (byte)(a.Pixels[i + 2] / 4 + 191);
                diff.Pixels[i + 3] = 255;
            }
            File.WriteAllBytes(Path.Combine(after, "diff-" + name), codec.EncodePng(diff));
            var pixels = a.Width * a.Height;
            rows.Add([name, Report.N(visible), Report.F(100.0 * visible / pixels, 3) + " %", max.ToString(CultureInfo.InvariantCulture), Report.F((double)sum / pixels, 3)]);
        }
        Report.Table(["screen", "pixels differing visibly (> 24/255)", "share", "largest difference /255", "mean difference /255"], rows);
        return 0;
    }
}
