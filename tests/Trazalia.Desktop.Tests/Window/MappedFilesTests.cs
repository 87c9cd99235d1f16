/*
 * Checks MappedFiles, which reads the Linux smaps listing and lets go of memory that can be read
 * back from files. Two tests parse a fixed listing, once as it is and once repeated until it
 * outgrows the reader's buffer. The third maps two real files, calls Release and compares their
 * resident size before and after through the live smaps. It calls mmap, mprotect and munmap
 * directly, because it needs exact control over protection and private copies.
 */
using System.Runtime.InteropServices;
using Trazalia.Desktop.Window;

namespace Trazalia.Desktop.Tests.Window;

public class MappedFilesTests
{
    /// <summary>
    /// Each entry is a header line with address range, permissions and path, followed by its sizes.
    /// "Anonymous" counts pages the process has written, which no longer match the file. The second
    /// header has no path and ends in a space that belongs to the format.
    /// </summary>
    private const string Smaps = """
        55d0c1a00000-55d0c1a21000 r--p 00000000 08:01 1311 /usr/bin/dotnet
        Size:                132 kB
        Rss:                 132 kB
        Anonymous:             0 kB
        7f1c80000000-7f1c84000000 rw-p 00000000 00:00 0 
        Size:              65536 kB
        Rss:                2048 kB
        Anonymous:          2048 kB
        7f1c90000000-7f1c92400000 r-xp 00a00000 08:01 2208 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:              36864 kB
        Rss:               30120 kB
        Anonymous:             0 kB
        7f1c92400000-7f1c92600000 r--p 02e00000 08:01 2208 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               2048 kB
        Rss:                2048 kB
        Anonymous:          1996 kB
        7f1c92600000-7f1c92640000 rw-p 03000000 08:01 2208 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:                256 kB
        Rss:                 256 kB
        Anonymous:           120 kB
        7f1ca0000000-7f1ca1000000 r-xp 00000000 00:01 4101 /memfd:doublemapper (deleted)
        Size:              16384 kB
        Rss:                9216 kB
        Anonymous:             0 kB
        7ffd3c000000-7ffd3c021000 rw-p 00000000 00:00 0 [stack]
        Size:                132 kB
        Rss:                  48 kB
        Anonymous:            48 kB
        """;

    /// <summary>
    /// A mapping is clean when it has a path on disk, is not writable and has no anonymous pages.
    /// Both "[stack]" and the memfd entry come back with an empty path. Sizes are given in kB and
    /// returned in bytes, so 132 kB becomes 132 &lt;&lt; 10 = 135168.
    /// </summary>
    [Fact]
    public void OnlyUnwrittenReadOnlyMappingsOfFilesOnDiskMayBeLetGo()
    {
        var mappings = MappedFiles.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Smaps)));

        Assert.Equal(
            [
                (0x55d0c1a00000, 0x55d0c1a21000, "/usr/bin/dotnet", 132L << 10, true),
                (0x7f1c80000000, 0x7f1c84000000, "", 2048L << 10, false),
                // The library's code may go; its relocated data (read-only now, but written at load) and its
                // writable data may not.
                (0x7f1c90000000, 0x7f1c92400000, "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 30120L << 10, true),
                (0x7f1c92400000, 0x7f1c92600000, "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 2048L << 10, false),
                (0x7f1c92600000, 0x7f1c92640000, "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 256L << 10, false),
                // The runtime's double-mapped code is shared memory, not a file on disk.
                (0x7f1ca0000000, 0x7f1ca1000000, "", 9216L << 10, false),
                (0x7ffd3c000000, 0x7ffd3c021000, "", 48L << 10, false),
            ],
            mappings.Select(m => (m.Start, m.End, m.Path, m.Resident, m.Clean)));
    }

    [Fact]
    public void ReadsLinesAcrossTheReadersBuffer()
    {
        // Over 64 KB, as a real process's smaps is: lines fall across the buffer's ends.
        var one = MappedFiles.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Smaps)));
        // The raw string ends without a newline, so one is added to keep the next copy's header
        // off the last size line.
        var many = MappedFiles.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Smaps + "\n", 300)))));

        Assert.Equal(one.Count * 300, many.Count);
        // Comparing entry by entry catches a line cut or joined at a buffer's end, which the count
        // alone could miss.
        Assert.Equal(Enumerable.Repeat(one, 300).SelectMany(m => m), many);
    }

    [Fact]
    public void LetsGoOfAFilesPagesAndReadsThemBackButKeepsWhatTheProcessWrote()
    {
        // /proc/self/smaps and the constants below belong to Linux, so elsewhere the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        using var folder = new TempFolder();
        const int size = 4 << 20;
        const nuint length = size;
        var clean = Map(folder.File("clean.bin"), size, write: false);
        var written = Map(folder.File("written.bin"), size, write: true);
        try
        {
            // Mapping a file loads nothing by itself. Reading one byte in each of the 1024 pages
            // brings the whole file into memory, which the resident size checked below relies on.
            for (var offset = 0; offset < size; offset += 4096)
            {
                _ = Marshal.ReadByte(clean, offset);
                _ = Marshal.ReadByte(written, offset);
            }
            // A private copy of one page, then read-only: like a library's relocated data.
            Marshal.WriteByte(written, 4096, 0xAB);
            // The mapping now looks read-only like the clean one, and just its anonymous page
            // shows that it was written. Protecting the full length keeps it a single smaps entry,
            // which Resident needs to find it.
            Assert.Equal(0, mprotect(written, length, ProtRead));
            Assert.Equal(size, Resident(clean));
            var writtenResident = Resident(written);

            var released = MappedFiles.Release(size);

            Assert.Equal(0, Resident(clean));
            // Not an exact figure, because other files mapped by the test process may be let go in
            // the same call.
            Assert.True(released >= size, $"released {released} bytes");
            Assert.Equal(writtenResident, Resident(written));
            // The file holds Pattern(4096) = 7 at this place, so 0xAB can only come from the
            // private copy.
            Assert.Equal(0xAB, Marshal.ReadByte(written, 4096));
            // The file's pages come back as they were.
            Assert.Equal(Pattern(4096 * 7 + 5), Marshal.ReadByte(clean, 4096 * 7 + 5));
            Assert.Equal(Pattern(4096 * 7 + 5), Marshal.ReadByte(written, 4096 * 7 + 5));
            // Files mapped over less than the least size are left alone.
            Assert.Equal(0, MappedFiles.Release(long.MaxValue));
        }
        finally
        {
            // Runs before the temporary folder is deleted, as the using declaration is disposed
            // after this block.
            _ = munmap(clean, length);
            _ = munmap(written, length);
        }
    }

    /// <summary>
    /// Makes each byte predictable from its offset, so a page read back can be checked without
    /// keeping a copy. The values repeat every 256 bytes.
    /// </summary>
    private static byte Pattern(int offset) => (byte)(offset * 31 + 7);

    /// <summary>
    /// Writes a patterned file and maps it privately, so writes stay in this process and do not
    /// reach the file. The caller must unmap the address with the same size.
    /// </summary>
    private static nint Map(string path, int size, bool write)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++)
            bytes[i] = Pattern(i);
        File.WriteAllBytes(path, bytes);
        // The handle may close on return: a mapping stays valid after its file descriptor is
        // closed.
        using var file = File.OpenHandle(path);
        var address = mmap(0, (nuint)size, write ? ProtRead | ProtWrite : ProtRead, MapPrivate, (int)file.DangerousGetHandle(), 0);
        // mmap reports failure as -1, not as a null address.
        Assert.NotEqual(-1, address);
        return address;
    }

    /// <summary>Resident bytes of the mapping that starts at <paramref name="address"/>, from the live smaps.</summary>
    private static long Resident(nint address)
    {
        using var smaps = File.OpenRead("/proc/self/smaps");
        // Single throws if no entry starts at the address, so a mapping that was merged or lost
        // fails the test instead of counting as zero.
        return MappedFiles.Read(smaps).Single(m => m.Start == address).Resident;
    }

    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int MapPrivate = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int mprotect(nint address, nuint length, int protection);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint address, nuint length);
}
