using MimeKit;

namespace Trazalia.Server.Mail;

/// <summary>Without an SMTP server, each mail becomes an .eml file in the data folder's "mail" folder.</summary>
internal sealed class EmlFolderTransport(LocalServicesOptions options) : IMailTransport, IMailChannel
{
    public string Folder => Path.Combine(options.DataFolder, "mail");

    public Task<IMailChannel> OpenAsync(CancellationToken ct) => Task.FromResult<IMailChannel>(this);

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        Directory.CreateDirectory(Folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        var temporary = Path.Combine(Folder, name + ".tmp");
        await message.WriteToAsync(temporary, ct);
        File.Move(temporary, Path.Combine(Folder, name));
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
