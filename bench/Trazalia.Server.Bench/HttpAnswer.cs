using System.IO.Compression;
using System.Text;

namespace Trazalia.Server.Bench;

/// <summary>
/// A status and a body as it came (in gzip when the server sent it so). The body is decoded as
/// text only when asked for: a long list checked byte for byte against the one expected costs the
/// load generator no decoding.
/// </summary>
internal sealed class HttpAnswer(int status, byte[] bytes, bool gzipped)
{
    public int Status { get; } = status;

    /// <summary>The body's bytes as sent.</summary>
    public byte[] Bytes { get; } = bytes;

    public bool Gzipped { get; } = gzipped;

    /// <summary>The body's bytes, uncompressed.</summary>
    public byte[] Plain => Gzipped ? Gunzip(Bytes) : Bytes;

    public string Body => Encoding.UTF8.GetString(Plain);

    public bool IsExactly(byte[] expected) => Bytes.AsSpan().SequenceEqual(expected);

    private static byte[] Gunzip(byte[] bytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return plain.ToArray();
    }
}
