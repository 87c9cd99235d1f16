using System.Net.Sockets;
using MailKit;
using MailKit.Net.Smtp;

namespace Trazalia.Server.Mail;

/// <summary>
/// Open connections to the mail server kept between the outbox's rounds, so a purchase's mails go
/// out over a connection that is already there; one idle longer than a minute is closed. A kept
/// connection the server closed meanwhile fails on its next command; the sender then opens a
/// fresh one for the same mail at once.
/// </summary>
internal sealed class ChannelPool(IMailTransport transport, TimeProvider clock) : IAsyncDisposable
{
    private static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(1);
    private readonly Lock gate = new();
    private readonly Stack<(IMailChannel Channel, DateTimeOffset Since)> idle = new();

    /// <summary>Takes a kept connection (the one used last first) or opens one.</summary>
    public async Task<(IMailChannel Channel, bool Kept)> TakeAsync(CancellationToken ct)
    {
        lock (gate)
        {
            if (idle.TryPop(out var kept))
            {
                return (kept.Channel, true);
            }
        }

        return (await transport.OpenAsync(ct), false);
    }

    public Task<IMailChannel> OpenAsync(CancellationToken ct) => transport.OpenAsync(ct);

    public void Return(IMailChannel channel)
    {
        lock (gate)
        {
            idle.Push((channel, clock.GetUtcNow()));
        }
    }

    /// <summary>Closes the connections idle longer than the limit.</summary>
    public async Task CloseIdleAsync()
    {
        var old = new List<IMailChannel>();
        lock (gate)
        {
            var limit = clock.GetUtcNow() - IdleLimit;
            var keep = idle.Where(c => c.Since >= limit).Reverse().ToList();
            old.AddRange(idle.Where(c => c.Since < limit).Select(c => c.Channel));
            idle.Clear();
            foreach (var c in keep)
            {
                idle.Push(c);
            }
        }

        foreach (var channel in old)
        {
            await channel.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        List<IMailChannel> all;
        lock (gate)
        {
            all = [.. idle.Select(c => c.Channel)];
            idle.Clear();
        }

        foreach (var channel in all)
        {
            await channel.DisposeAsync();
        }
    }

    /// <summary>A failure of the connection itself, not a reply of the server's: no final reply came, so the mail may be sent again.</summary>
    public static bool Broken(Exception e) =>
        e is IOException or SocketException or ServiceNotConnectedException or SmtpProtocolException;
}
