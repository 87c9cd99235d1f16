using System.Buffers;
using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Text;

namespace Trazalia.Desktop.Window;

/// <summary>
/// The pages of files this process maps read-only (the GL driver's compiler, the runtime's
/// libraries and assemblies). Most of them are touched once, at start or at a screen's first
/// draw, and then stay in the process for as long as it lives. At rest they can be let go, the
/// way phone systems treat apps in the background: the process drops its hold on them
/// (MADV_DONTNEED) and the next use reads them back from the file, which the kernel mostly still
/// has in its cache. Only mappings without a single page of the process's own (a copy written to,
/// such as relocated data) are let go, so nothing but the files' own contents is ever dropped: what
/// the kernel itself does with those pages when memory runs short. Linux only; elsewhere nothing.
/// </summary>
public static partial class MappedFiles
{
    private const int DontNeed = 4;
    private const string Smaps = "/proc/self/smaps";
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Lets go of the resident pages of the read-only, unwritten mappings of every file whose
    /// mappings in this process span at least <paramref name="leastFileBytes"/> (the big libraries).
    /// Returns the resident bytes let go.
    /// </summary>
    public static long Release(long leastFileBytes)
    {
        if (unavailable || !File.Exists(Smaps))
            return 0;
        List<Mapping> mappings;
        using (var smaps = new FileStream(Smaps, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
            mappings = Read(smaps);
        var spans = new Dictionary<string, long>();
        foreach (var mapping in mappings)
            spans[mapping.Path] = spans.GetValueOrDefault(mapping.Path) + (mapping.End - mapping.Start);
        long released = 0;
        foreach (var mapping in mappings)
        {
            if (!mapping.Clean || mapping.Resident == 0 || spans[mapping.Path] < leastFileBytes)
                continue;
            try
            {
                if (madvise((nint)mapping.Start, (nuint)(mapping.End - mapping.Start), DontNeed) == 0)
                    released += mapping.Resident;
            }
            catch (EntryPointNotFoundException)
            {
                unavailable = true;
                break;
            }
        }
        return released;
    }

    /// <summary>
    /// The mappings listed in a /proc/PID/smaps: start, end (exclusive), the file (empty for memory of the process's
    /// own), resident bytes, and whether it may be let go (a file on disk, not writable, and no page of it the
    /// process's own). Read through one small buffer: a string a line would be megabytes of garbage each time.
    /// </summary>
    public static List<Mapping> Read(Stream smaps)
    {
        var reader = new Reader();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            var filled = 0;
            while (true)
            {
                var read = smaps.Read(buffer, filled, buffer.Length - filled);
                filled += read;
                var start = 0;
                int end;
                while ((end = Array.IndexOf(buffer, (byte)'\n', start, filled - start)) >= 0)
                {
                    reader.Line(buffer.AsSpan(start, end - start));
                    start = end + 1;
                }
                if (read == 0 || start == 0 && filled == buffer.Length)
                {
                    // The end, or a line longer than the buffer (a path cannot be): what is left is one line.
                    reader.Line(buffer.AsSpan(start, filled - start));
                    if (read == 0)
                        break;
                    start = filled;
                }
                buffer.AsSpan(start, filled - start).CopyTo(buffer);
                filled -= start;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return reader.Finish();
    }

    /// <summary>One mapping: its address range, the file (empty for memory of the process's own), resident bytes, and
    /// whether it may be let go.</summary>
    public readonly record struct Mapping(long Start, long End, string Path, long Resident, bool Clean);

    private sealed class Reader
    {
        private readonly List<Mapping> mappings = [];
        private Mapping? current;
        private byte[] lastPath = [];
        private string lastPathText = "";

        public void Line(ReadOnlySpan<byte> line)
        {
            if (Header(line) is { } header)
            {
                if (current is { } done)
                    mappings.Add(done);
                current = header;
            }
            else if (current is { } mapping)
            {
                if (line.StartsWith("Rss:"u8))
                    current = mapping with { Resident = Kilobytes(line) };
                else if (line.StartsWith("Anonymous:"u8) && Kilobytes(line) > 0)
                    current = mapping with { Clean = false };
            }
        }

        public List<Mapping> Finish()
        {
            if (current is { } last)
                mappings.Add(last);
            current = null;
            return mappings;
        }

        /// <summary>A mapping's first line, "start-end perms offset device inode path"; null for any other line.</summary>
        private Mapping? Header(ReadOnlySpan<byte> line)
        {
            var dash = line.IndexOf((byte)'-');
            var space = line.IndexOf((byte)' ');
            if (dash <= 0 || space <= dash
                || !Utf8Parser.TryParse(line[..dash], out ulong start, out var used, 'x') || used != dash
                || !Utf8Parser.TryParse(line[(dash + 1)..space], out ulong end, out used, 'x') || used != space - dash - 1)
                return null;
            var rest = line[(space + 1)..];
            var perms = Field(ref rest);
            Field(ref rest); // offset
            Field(ref rest); // device
            var inode = Field(ref rest);
            var path = rest.Trim((byte)' ');
            if (perms.Length != 4 || inode.Length == 0)
                return null;
            // Only files on disk: not a deleted one (the runtime's double-mapped code is one, a shared memory file).
            var file = !inode.SequenceEqual("0"u8) && path.StartsWith("/"u8) && !path.EndsWith("(deleted)"u8);
            return new Mapping((long)start, (long)end, file ? PathText(path) : "", 0, file && perms[1] != (byte)'w');
        }

        /// <summary>The path as a string, made once for the consecutive mappings of one file.</summary>
        private string PathText(ReadOnlySpan<byte> path)
        {
            if (!path.SequenceEqual(lastPath))
            {
                lastPath = path.ToArray();
                lastPathText = Encoding.UTF8.GetString(path);
            }
            return lastPathText;
        }

        private static ReadOnlySpan<byte> Field(ref ReadOnlySpan<byte> rest)
        {
            rest = rest.TrimStart((byte)' ');
            var space = rest.IndexOf((byte)' ');
            var field = space < 0 ? rest : rest[..space];
            rest = space < 0 ? [] : rest[space..];
            return field;
        }

        private static long Kilobytes(ReadOnlySpan<byte> line)
        {
            var value = line[(line.IndexOf((byte)':') + 1)..].TrimStart((byte)' ');
            return Utf8Parser.TryParse(value, out long kb, out _) ? kb * 1024 : 0;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int madvise(nint address, nuint length, int advice);
}
