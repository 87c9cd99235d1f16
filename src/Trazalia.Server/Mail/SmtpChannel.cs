using System.Collections.Concurrent;
using System.Net.Sockets;
using MailKit;
using MailKit.Net.Smtp;
using MimeKit;

namespace Trazalia.Server.Mail;

/// <summary>
/// One SMTP connection, kept open for as many messages as the sender has for it. Its messages go
/// out on a thread of its own that waits on the socket itself: sent asynchronously, each of a
/// message's two round trips went through the thread pool's queue behind the requests' own work,
/// and that wait, not the processors, was what held the outbox back at its busiest.
/// </summary>
internal sealed class SmtpChannel : IMailChannel
{
    private readonly SmtpClient client;
    private readonly BlockingCollection<Sending> sendings = new();
    private readonly Thread sender;
    private volatile bool busy;
    private int disposed;

    public SmtpChannel(SmtpClient client)
    {
        this.client = client;
        sender = new Thread(Run) { IsBackground = true, Name = "SMTP connection" };
        sender.Start();
    }

    /// <summary>Returns once the server's final reply accepted the message, or at once when <paramref name="ct"/> is cancelled.</summary>
    public Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var sending = new Sending(message, ct);
        sendings.Add(sending, CancellationToken.None);
        return sending.Done.Task;
    }

    /// <summary>
    /// Says goodbye when the connection still stands; a connection already broken, or one a send
    /// still holds (it was cancelled while waiting for its reply), just closes, which ends that send.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        sendings.CompleteAdding();
        try
        {
            if (!busy && client.IsConnected)
            {
                using var quit = new CancellationTokenSource(SmtpTransport.ReplyTimeout);
                await client.DisconnectAsync(quit: true, quit.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ServiceNotConnectedException or SmtpProtocolException or SmtpCommandException or InvalidOperationException)
        {
            // The message(s) of this connection were settled already; only the goodbye failed.
        }
        finally
        {
            client.Dispose();
        }

        await Task.Run(sender.Join);
        sendings.Dispose();
    }

    private void Run()
    {
        foreach (var sending in sendings.GetConsumingEnumerable())
        {
            if (sending.Cancel.IsCancellationRequested)
            {
                sending.Done.TrySetCanceled(sending.Cancel);
                continue;
            }

            busy = true;
            try
            {
                using var stop = sending.Cancel.Register(() => sending.Done.TrySetCanceled(sending.Cancel));
                client.Send(sending.Message, sending.Cancel);
                sending.Done.TrySetResult();
            }
            catch (OperationCanceledException) when (sending.Cancel.IsCancellationRequested)
            {
                sending.Done.TrySetCanceled(sending.Cancel);
            }
            catch (Exception e)
            {
                sending.Done.TrySetException(e);
            }
            finally
            {
                busy = false;
            }
        }
    }

    private sealed record Sending(MimeMessage Message, CancellationToken Cancel)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
