using System.Buffers.Text;
using MimeKit;

namespace Trazalia.Server.Mail;

/// <summary>
/// A base64 attachment written as MimeKit writes one, byte for byte, but with its text made once
/// by the platform's vectorised encoder and then written as it stands: MimeKit's own writing sends
/// the content through its encoding and line filters every time, which made most of a
/// certificate mail's cost to the outbox.
/// </summary>
internal sealed class EncodedAttachment : MimePart
{
    /// <summary>Bytes a base64 line carries: 76 characters, as MimeKit writes them.</summary>
    private const int LineBytes = 57;

    private readonly byte[] data;
    private byte[]? crlfLines;
    private byte[]? lfLines;

    public EncodedAttachment(string fileName, byte[] data, ContentType type)
        : base(type)
    {
        this.data = data;
        Content = new MimeContent(new MemoryStream(data, writable: false));
        ContentTransferEncoding = ContentEncoding.Base64;
        ContentDisposition = new ContentDisposition(ContentDisposition.Attachment);
        FileName = fileName;
    }

    public override void WriteTo(FormatOptions options, Stream stream, bool contentOnly = false, CancellationToken cancellationToken = default)
    {
        if (!contentOnly)
        {
            Headers.WriteTo(options, stream, cancellationToken);
        }

        stream.Write(Lines(options));
    }

    public override async Task WriteToAsync(FormatOptions options, Stream stream, bool contentOnly = false, CancellationToken cancellationToken = default)
    {
        if (!contentOnly)
        {
            await Headers.WriteToAsync(options, stream, cancellationToken);
        }

        await stream.WriteAsync(Lines(options), cancellationToken);
    }

    /// <summary>The content's base64 lines, each ended as the options end lines.</summary>
    private byte[] Lines(FormatOptions options)
    {
        var crlf = options.NewLineFormat == NewLineFormat.Dos;
        ref var kept = ref crlf ? ref crlfLines : ref lfLines;
        if (kept is null)
        {
            var encoded = new byte[Base64.GetMaxEncodedToUtf8Length(data.Length)];
            Base64.EncodeToUtf8(data, encoded, out _, out var length);
            var ending = crlf ? "\r\n"u8 : "\n"u8;
            var lineLength = LineBytes / 3 * 4;
            var lines = new byte[length + (length + lineLength - 1) / lineLength * ending.Length];
            var written = 0;
            for (var from = 0; from < length; from += lineLength)
            {
                var line = encoded.AsSpan(from, Math.Min(lineLength, length - from));
                line.CopyTo(lines.AsSpan(written));
                ending.CopyTo(lines.AsSpan(written + line.Length));
                written += line.Length + ending.Length;
            }

            kept = lines;
        }

        return kept;
    }
}
