/*
 * Exercises DesktopWebClient over real loopback sockets, and through a ScriptedHandler where the
 * choice to accept or refuse an address must show without network traffic. A typical test starts a
 * server with a canned answer, sends a request through the client, then checks both the returned
 * result and the requests the server recorded. xUnit builds the shared client anew for each test
 * case and disposes it afterwards, so cookies and pooled connections do not carry over. Tests that
 * need short time limits or a scripted transport build their own client.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Net;

namespace Trazalia.Desktop.Tests;

public sealed class DesktopWebClientTests : IDisposable
{
    private const string UserAgent = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/108.0.0.0 Safari/537.36";
    private const string Accept = "text/html,application/xhtml+xml,application/xml;q=0.9,image/avif,image/webp,image/apng,*/*;q=0.8,application/signed-exchange;v=b3;q=0.9";

    private readonly DesktopWebClient client = new(NullLogger.Instance);

    public void Dispose() => client.Dispose();

    /// <summary>
    /// An error status still delivers its body: the status line goes into Error while Text keeps
    /// what the server sent, so a marker such as __FAIL__ stays readable.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public async Task ErrorStatusFailsWithStatusLineAndKeepsBody(int status, string reason)
    {
        await using var server = new LoopbackServer(_ => LoopbackServer.Response(status, reason, "__FAIL__ detalle"));

        var result = await client.GetAsync(server.Origin + "/x");

        Assert.False(result.Success);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", result.Error);
        Assert.Equal("__FAIL__ detalle", result.Text);
    }

    [Fact]
    public async Task SuccessKeepsBodyWithoutError()
    {
        // The accented letters make the comparison fail if the body is decoded with the wrong
        // character set.
        await using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "__OK__ ñandú"));

        var result = await client.GetAsync(server.Origin + "/x");

        Assert.True(result.Success);
        Assert.Null(result.Error);
        Assert.Equal("__OK__ ñandú", result.Text);
    }

    [Fact]
    public async Task RefusedConnectionGivesReadableError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // on which nothing listens, so the connection is refused at once.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var result = await client.GetAsync($"http://127.0.0.1:{port}/");

        Assert.False(result.Success);
        // No HTTP answer arrived, so there is no status to report and the code is 0.
        Assert.Equal(0, result.StatusCode);
        Assert.Equal("Cannot connect to destination host", result.Error);
    }

    [Fact]
    public async Task CookiesAreKeptPerSiteAndPortsDoNotShareThem()
    {
        await using var a = new LoopbackServer(r => LoopbackServer.Response(200, "OK", headers: [("Set-Cookie", "site=a; Path=/")]));
        await using var b = new LoopbackServer(r => LoopbackServer.Response(200, "OK", headers: [("Set-Cookie", "site=b; Path=/")]));

        // The interleaving matters: b is first asked after a has set its cookie, and a is asked
        // again after b has set one with the same name. Standard cookie matching ignores ports, so
        // a single jar would send site=a on b's first request, where null is expected.
        await client.GetAsync(a.Origin + "/first");
        await client.GetAsync(b.Origin + "/first");
        await client.GetAsync(a.Origin + "/second");
        await client.GetAsync(b.Origin + "/second");

        Assert.Equal([null, "site=a"], a.Requests.Select(r => r.Header("Cookie")));
        Assert.Equal([null, "site=b"], b.Requests.Select(r => r.Header("Cookie")));
    }

    [Fact]
    public async Task ClearCookiesForgetsEverySite()
    {
        await using var a = new LoopbackServer(r => LoopbackServer.Response(200, "OK", headers: [("Set-Cookie", "s=1")]));
        await using var b = new LoopbackServer(r => LoopbackServer.Response(200, "OK", headers: [("Set-Cookie", "t=2")]));
        await client.GetAsync(a.Origin + "/");
        await client.GetAsync(b.Origin + "/");

        client.ClearCookies();
        await client.GetAsync(a.Origin + "/");
        await client.GetAsync(b.Origin + "/");

        // Only the last request counts: it was sent after the clearing, while the one before it
        // had filled the jar.
        Assert.Null(a.Requests.Last().Header("Cookie"));
        Assert.Null(b.Requests.Last().Header("Cookie"));
    }

    [Fact]
    public async Task PostRedirectIsFollowedAsGetCarryingTheCookiesOfEachHop()
    {
        // Created before site because site's answer for /area needs the address of this server.
        await using var other = new LoopbackServer(r => LoopbackServer.Response(200, "OK", "zona privada"));
        await using var site = new LoopbackServer(r => r.Target switch
        {
            "/login" => LoopbackServer.Response(302, "Found", headers: [("Set-Cookie", "session=abc; Path=/"), ("Location", "/area")]),
            "/area" => LoopbackServer.Response(302, "Found", headers: [("Set-Cookie", "seen=1; Path=/"), ("Location", other.Origin + "/final")]),
            _ => LoopbackServer.Response(200, "OK", "again"),
        });

        // The POST to /login gets a 302 and becomes GET /area with the new session cookie; that
        // gets a second 302, which leads to /final on the other server.
        var result = await client.PostFormAsync(site.Origin + "/login", [new("user", "u")]);
        await client.GetAsync(site.Origin + "/later");

        Assert.True(result.Success);
        Assert.Equal("zona privada", result.Text);
        var hops = site.Requests.ToList();
        Assert.Equal(["POST /login", "GET /area", "GET /later"], hops.Select(r => $"{r.Method} {r.Target}"));
        Assert.Equal("session=abc", hops[1].Header("Cookie"));
        // The cookie set by the intermediate /area answer is kept too, although the caller never
        // sees that answer. The other server gets neither cookie.
        Assert.Equal("session=abc; seen=1", hops[2].Header("Cookie"));
        Assert.Null(other.Requests.Single().Header("Cookie"));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task CompressedAnswerIsDecompressed(string encoding)
    {
        const string page = "<html>Bienvenido a tu zona privada</html>";
        await using var server = new LoopbackServer(_ =>
            LoopbackServer.Response(200, "OK", Compress(page, encoding), [("Content-Encoding", encoding)]));

        var result = await client.GetAsync(server.Origin + "/");

        Assert.Equal(page, result.Text);
        // The client has to offer the encoding by itself, since the test passes no headers.
        Assert.Contains(encoding, server.Requests.Single().Header("Accept-Encoding"));
    }

    [Fact]
    public async Task LoginPageGetSendsEveryHeaderAsGiven()
    {
        await using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK"));
        KeyValuePair<string, string>[] headers =
        [
            new("Content-Type", "text/html; charset=utf-8"),
            new("User-Agent", UserAgent),
            new("Accept", Accept),
            new("Cache-Control", "no-cache, private"),
            new("Content-Encoding", "gzip"),
            new("Accept-Language", "es-ES,es;q=0.9"),
            new("Accept-Encoding", "gzip, deflate, br"),
            new("Host", "federacion.example"),
        ];

        // Content-Type and Content-Encoding belong to a body in .NET's HTTP types, so this GET
        // needs an empty one to carry them, which is why Content-Length: 0 arrives without being
        // given. The Host header replaces the loopback address the request really goes to.
        await client.GetAsync(server.Origin + "/login", headers);

        var sent = server.Requests.Single();
        Assert.Equal("GET", sent.Method);
        // Request headers keep the given order; the transport writes the content headers after them.
        Assert.Equal(
        [
            new("User-Agent", UserAgent),
            new("Accept", Accept),
            new("Cache-Control", "no-cache, private"),
            new("Accept-Language", "es-ES,es;q=0.9"),
            new("Accept-Encoding", "gzip, deflate, br"),
            new("Host", "federacion.example"),
            new("Content-Type", "text/html; charset=utf-8"),
            new("Content-Encoding", "gzip"),
            new("Content-Length", "0"),
        ], sent.Headers);
    }

    [Fact]
    public async Task LoginFormPostSendsBareAuthorizationAndFormEncodedFieldsInOrder()
    {
        await using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK"));
        // A token without a scheme such as Bearer in front; it has to reach the server unchanged.
        var token = new string('k', 40);
        KeyValuePair<string, string>[] headers =
        [
            new("Content-Type", "application/x-www-form-urlencoded"),
            new("User-Agent", UserAgent),
            new("Connection", "keep-alive"),
            new("Host", "federacion.example"),
            new("Referer", "https://federacion.example/login"),
            new("Authorization", token),
        ];

        await client.PostFormAsync(server.Origin + "/login",
            [new("user", "90817263S"), new("password", "a b&c=ñ+"), new("_token", token)], headers);

        var sent = server.Requests.Single();
        Assert.Equal("POST", sent.Method);
        // A form body can bring its own Content-Type and the caller gives one as well, but exactly
        // one may be sent.
        Assert.Equal("application/x-www-form-urlencoded", Assert.Single(sent.Headers, h => h.Key == "Content-Type").Value);
        Assert.Equal(token, sent.Header("Authorization"));
        Assert.Equal("keep-alive", sent.Header("Connection"));
        Assert.Equal("federacion.example", sent.Header("Host"));
        Assert.Equal("https://federacion.example/login", sent.Header("Referer"));
        // Content headers are left out because the transport writes them after the others.
        // Filtering the sent headers by the given names also ignores any the transport adds, so
        // just the relative order is compared.
        var given = headers.Select(h => h.Key).Where(k => !k.StartsWith("Content-", StringComparison.Ordinal)).ToList();
        Assert.Equal(given, sent.Headers.Select(h => h.Key).Where(given.Contains));
        // Form encoding turns the space into +, & into %26, = into %3D, ñ into its two UTF-8 bytes
        // %C3%B1 and the literal + into %2B, so "a b&c=ñ+" becomes a+b%26c%3D%C3%B1%2B.
        Assert.Equal($"user=90817263S&password=a+b%26c%3D%C3%B1%2B&_token={token}", sent.BodyText);
    }

    [Fact]
    public async Task FilePostCarriesOnePartWithQuotedNamesAndTheGivenContentType()
    {
        await using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "OK", "subido"));
        // Contains a zero, a line break pair and values above 0x7F, which handling the file as
        // text could alter.
        byte[] jpeg = [0xFF, 0xD8, 0x00, 0x0D, 0x0A, 0xFF, 0xD9];

        var result = await client.PostFileAsync(server.Origin + "/almacena", "file", "dni1_90817263S.jpg", "image/jpg", jpeg);

        Assert.Equal("subido", result.Text);
        var sent = server.Requests.Single();
        var contentType = sent.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data", contentType);
        var boundary = contentType.Split("boundary=")[1].Trim('"');
        // Latin-1 maps each byte to one character and back, so the body can be cut up as a string
        // without loss.
        var body = Encoding.Latin1.GetString(sent.Body);
        var parts = body.Split("--" + boundary);
        // One file gives three pieces: nothing before the first boundary, the part itself, and the
        // closing "--" with its line break.
        Assert.Equal(3, parts.Length);
        Assert.Equal("--\r\n", parts[2]);
        var headEnd = parts[1].IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Skips the line break that ends the boundary line and stops at the blank line that ends
        // the part's headers.
        var partHeaders = parts[1][2..headEnd].Split("\r\n");
        Assert.Equal(["Content-Disposition: form-data; name=\"file\"; filename=\"dni1_90817263S.jpg\"", "Content-Type: image/jpg"],
            partHeaders);
        // The file starts after the four characters of the blank line and ends before the line
        // break that belongs to the closing boundary.
        Assert.Equal(jpeg, Encoding.Latin1.GetBytes(parts[1][(headEnd + 4)..^2]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task HungServerEndsInATimeoutFailure(bool sendsPartOfTheAnswer)
    {
        // Accepts, reads the request, then (after half an answer or none) never says more.
        using var hung = new TcpListener(IPAddress.Loopback, 0);
        hung.Start();
        _ = Task.Run(async () =>
        {
            using var socket = await hung.AcceptSocketAsync();
            await socket.ReceiveAsync(new byte[4096]);
            if (sendsPartOfTheAnswer)
                await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n__OK__"));
            // Keeps the socket open for longer than the 10 seconds allowed below; closing it early
            // would look like a dropped connection instead of a timeout.
            await Task.Delay(TimeSpan.FromSeconds(20));
        });
        // The first limit covers connecting, which succeeds here, so only the half second allowed
        // for the answer can end the request. With the partial answer, the limit must also apply
        // while the body is being read.
        using var impatient = new DesktopWebClient(NullLogger.Instance, new WebTimeouts(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(0.5)));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = await impatient.GetAsync($"http://127.0.0.1:{((IPEndPoint)hung.LocalEndpoint).Port}/");

        Assert.False(result.Success);
        Assert.Equal("Request timeout", result.Error);
        // The lower bound sits a little under 0.5 to tolerate timer rounding; the upper one proves
        // that the client did not wait for the server's 20 seconds.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 10);
    }

    [Fact]
    public async Task ServerThatNeverTakesTheConnectionEndsAtTheConnectLimit()
    {
        // A listener whose queue of connections waiting to be taken is full and never served: the
        // system drops the next connection's handshake, so that connection neither opens nor fails.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        using var waiting = new TcpClient();
        // This connection is left untaken so that it fills the queue before the client under test
        // tries to connect.
        await waiting.ConnectAsync(IPAddress.Loopback, port);
        // The limits are the reverse of the hung server test: with 20 seconds for the answer,
        // finishing in under 10 shows that the connect limit ended the attempt.
        using var impatient = new DesktopWebClient(NullLogger.Instance, new WebTimeouts(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(20)));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = await impatient.GetAsync($"http://127.0.0.1:{port}/");

        Assert.False(result.Success);
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 10);
    }

    /// <summary>
    /// Plain http is refused for a host that is not loopback, whether given by number or by name.
    /// Another scheme is refused even on loopback, and so is text that is not an address.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10/datos")]
    [InlineData("http://federacion.example/login")]
    [InlineData("ftp://127.0.0.1/fichero")]
    [InlineData("no es una dirección")]
    public async Task InsecureOrUnknownAddressIsRefusedWithoutARequest(string url)
    {
        var transport = ScriptedHandler.AlwaysOk();
        using var guarded = new DesktopWebClient(NullLogger.Instance, transport);

        var result = await guarded.GetAsync(url);

        Assert.False(result.Success);
        Assert.False(string.IsNullOrEmpty(result.Error));
        // A failure result alone could also come from a failed request; the empty list proves that
        // nothing reached the transport.
        Assert.Empty(transport.Sent);
    }

    [Theory]
    [InlineData("https://federacion.example/login")]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://127.0.0.2/")]
    [InlineData("http://[::1]:8080/")]
    public async Task SecureOrLoopbackAddressIsRequested(string url)
    {
        var transport = ScriptedHandler.AlwaysOk();
        using var guarded = new DesktopWebClient(NullLogger.Instance, transport);

        var result = await guarded.GetAsync(url);

        Assert.True(result.Success);
        Assert.Equal([new Uri(url)], transport.Sent);
    }

    [Fact]
    public async Task RedirectToInsecureAddressIsRefused()
    {
        // Sends a secure request on to a plain http address, so the address rule has to be applied
        // again to each redirect target and not just to the address the caller gave.
        var transport = new ScriptedHandler(_ => new HttpResponseMessage(HttpStatusCode.Found)
        {
            Headers = { Location = new Uri("http://192.0.2.10/pago") },
        });
        using var guarded = new DesktopWebClient(NullLogger.Instance, transport);

        var result = await guarded.GetAsync("https://banco.example/inicio");

        Assert.False(result.Success);
        Assert.Equal([new Uri("https://banco.example/inicio")], transport.Sent);
    }

    [Fact]
    public async Task BurstSharesOneConnectionThatIsClosedSoonAfterTheLastAnswer()
    {
        await using var server = new KeepAliveServer();

        var first = await client.GetAsync(server.Origin + "/a");
        var second = await client.GetAsync(server.Origin + "/b");
        // Requests /a and /b went through one connection, so the client reuses it while requests
        // follow closely.
        Assert.Equal(1, server.Accepted);

        // Well before the handler's default minute of idleness.
        await server.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(40));
        var afterIdle = await client.GetAsync(server.Origin + "/c");

        Assert.All([first, second, afterIdle], r => Assert.Equal("ok", r.Text));
        // Request /c came after the client had dropped the idle connection, so it needed a second
        // one.
        Assert.Equal(2, server.Accepted);
    }

    [Fact]
    public async Task RequestAfterTheServerClosedTheIdleConnectionUsesANewOne()
    {
        await using var server = new KeepAliveServer(hangUpAfterAnswer: true);

        var first = await client.GetAsync(server.Origin + "/a");
        // Gives the server's hang-up time to reach the client, so the second request finds its
        // pooled connection already closed.
        await Task.Delay(200);
        var second = await client.GetAsync(server.Origin + "/b");

        Assert.All([first, second], r => Assert.True(r.Success, r.Error));
        Assert.Equal(2, server.Accepted);
    }

    private static byte[] Compress(string text, string encoding)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because it writes its final
        // block on disposal. That also closes output, but MemoryStream.ToArray still works on a
        // closed stream.
        using (Stream compressor = encoding == "gzip"
                   ? new GZipStream(output, CompressionLevel.Fastest)
                   : new BrotliStream(output, CompressionLevel.Fastest))
            compressor.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }
}
