using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Mail;

public sealed class OutboxTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task MailWaitsWhileTheMailServerIsDownAndGoesOutLater(string database)
    {
        var port = FreePort();
        await using var server = await TestServer.StartAsync(database, o =>
        {
            o.SmtpHost = "127.0.0.1";
            o.SmtpPort = port;
        });
        using var rider = server.Backend();
        await rider.PostAsync("/QNTR/subesegurodatos.php", ("accion", "recuperapassword"), ("user", "11111111H"));

        await server.Services.FlushOutboxAsync();
        await using (var db = server.OpenDb())
        {
            var pending = await db.Outbox.SingleAsync();
            Assert.Null(pending.SentAt);
            Assert.True(pending.Attempts >= 1);
            Assert.True(pending.NextAttemptAt > DateTime.UtcNow);
        }

        var smtp = new FakeSmtpServer(port);
        var received = smtp.ReceiveOneAsync();
        await server.Services.FlushOutboxAsync();
        var message = await received.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("pablo.ferrer@correo.example", message);
        await using (var db = server.OpenDb())
        {
            Assert.NotNull((await db.Outbox.SingleAsync()).SentAt);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Just enough SMTP to take one message.</summary>
    private sealed class FakeSmtpServer(int port)
    {
        public async Task<string> ReceiveOneAsync()
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            using var client = await listener.AcceptTcpClientAsync();
            await using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 prueba ESMTP");
            var data = new StringBuilder();
            while (await reader.ReadLineAsync() is { } line)
            {
                var command = line.Split(' ')[0].ToUpperInvariant();
                if (command is "EHLO" or "HELO")
                {
                    await writer.WriteLineAsync("250 prueba");
                }
                else if (command == "DATA")
                {
                    await writer.WriteLineAsync("354 adelante");
                    while (await reader.ReadLineAsync() is { } body && body != ".")
                    {
                        data.AppendLine(body);
                    }

                    await writer.WriteLineAsync("250 recibido");
                }
                else if (command == "QUIT")
                {
                    await writer.WriteLineAsync("221 adios");
                    break;
                }
                else
                {
                    await writer.WriteLineAsync("250 vale");
                }
            }

            return data.ToString();
        }
    }
}
