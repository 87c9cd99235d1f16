using System.Text;

namespace Trazalia.Server.Bench;

/// <summary>
/// A status and a body as it came. The body is decoded as text only when asked for: a long list
/// checked byte for byte against the one expected costs the load generator no decoding.
/// </summary>
internal sealed class HttpAnswer(int status, byte[] bytes)
{
    public int Status { get; } = status;

    public byte[] Bytes { get; } = bytes;

    public string Body => Encoding.UTF8.GetString(Bytes);

    public bool IsExactly(byte[] expected) => Bytes.AsSpan().SequenceEqual(expected);
}
