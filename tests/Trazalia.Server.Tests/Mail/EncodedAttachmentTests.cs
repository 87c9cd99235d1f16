/*
 * Checks EncodedAttachment against MimeKit's own attachment, which serves as the reference. For
 * each size and line ending, two messages differing only in how the file is attached must come out
 * as the same text, written synchronously, again, and asynchronously. The last output is then
 * parsed back to prove that the bytes and file name survive.
 */
using MimeKit;
using Trazalia.Server.Mail;

namespace Trazalia.Server.Tests.Mail;

public sealed class EncodedAttachmentTests
{
    /// <summary>Sizes around the 57 bytes of one base64 line: none, a part of one, exactly lines, and a certificate's size.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(56)]
    [InlineData(57)]
    [InlineData(58)]
    [InlineData(57 * 40)]
    [InlineData(49_459)]
    public async Task ItWritesTheMessageMimeKitWritesWithTheSameContent(int size)
    {
        var data = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated. A
        // size of 58 makes one full line of 76 characters and a second of 4, padding included;
        // 49,459 makes 867 full lines and one of 56.
        new Random(size).NextBytes(data);
        foreach (var lines in new[] { NewLineFormat.Dos, NewLineFormat.Unix })
        {
            // Cloned because the default options are shared.
            var options = FormatOptions.Default.Clone();
            options.NewLineFormat = lines;
            var expected = Written(Message(body => body.Attachments.Add("cobertura.pdf", data, new ContentType("application", "pdf"))), options);
            var message = Message(body => body.Attachments.Add(new EncodedAttachment("cobertura.pdf", data, new ContentType("application", "pdf"))));
            Assert.Equal(expected, Written(message, options));

            // Written again (a re-send over another connection) and asynchronously, as the mail client writes it.
            Assert.Equal(expected, Written(message, options));
            using var stream = new MemoryStream();
            await message.WriteToAsync(options, stream);
            Assert.Equal(expected, Normalised(message, stream.ToArray()));

            var read = (MimePart)MimeMessage.Load(new MemoryStream(stream.ToArray())).Attachments.Single();
            using var decoded = new MemoryStream();
            read.Content!.DecodeTo(decoded);
            Assert.Equal(data, decoded.ToArray());
            Assert.Equal("cobertura.pdf", read.FileName);
        }
    }

    private static MimeMessage Message(Action<BodyBuilder> attach)
    {
        // Identifier and date are fixed, as MimeKit would otherwise generate them and the two
        // messages would differ.
        var message = new MimeMessage { Subject = "Cobertura", MessageId = "outbox-1@trazalia", Date = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero) };
        message.From.Add(MailboxAddress.Parse("no-reply@trazalia.es"));
        message.To.Add(MailboxAddress.Parse("rider@example.com"));
        // The line with a lone dot is the one that ends a message in SMTP, so the text around the
        // attachment holds that case too.
        var body = new BodyBuilder { TextBody = "Adjuntamos su cobertura.\n.\nGracias" };
        attach(body);
        message.Body = body.ToMessageBody();
        return message;
    }

    private static string Written(MimeMessage message, FormatOptions options)
    {
        using var stream = new MemoryStream();
        message.WriteTo(options, stream);
        // Normalised reads the bytes as Latin-1, one character per byte, so no difference is lost
        // in decoding.
        return Normalised(message, stream.ToArray());
    }

    /// <summary>The message as text, with its multipart boundary (random for each message) named alike.</summary>
    private static string Normalised(MimeMessage message, byte[] written) =>
        System.Text.Encoding.Latin1.GetString(written).Replace(((Multipart)message.Body!).Boundary!, "BOUNDARY", StringComparison.Ordinal);
}
