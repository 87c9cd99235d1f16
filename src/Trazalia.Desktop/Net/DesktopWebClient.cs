using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Net;

/// <summary>
/// The application's HTTP client on <see cref="SocketsHttpHandler"/>. Cookies live in one container
/// per site (scheme, host and port) and redirects are followed here, hop by hop, so that every hop's
/// cookies land in its own site's container. Plain http is allowed only to loopback addresses.
/// Request bodies are never logged: they carry passwords and card data. A request that has not
/// connected or not finished within its <see cref="WebTimeouts"/> fails as a transfer error.
/// </summary>
public sealed class DesktopWebClient : IWebClient, IDisposable
{
    private const int MaxRedirects = 50;

    /// <summary>
    /// How long a connection may stay unused before it is closed: long enough that the requests of
    /// one screen's use (its loads, the rider's next taps, redirect hops) share one connection and
    /// one TLS handshake, short enough that the pool is empty again soon after the last answer. The
    /// handler's cleaning timer runs only while the pool holds something, and it allocates at every
    /// tick; with the handler's default minute it kept ticking for up to 90 s at rest.
    /// </summary>
    private static readonly TimeSpan IdleConnectionLifetime = TimeSpan.FromSeconds(15);

    private readonly HttpClient http;
    private readonly ILogger logger;
    private readonly TimeSpan requestTimeout;
    private readonly ConcurrentDictionary<string, CookieContainer> cookiesBySite = new(StringComparer.OrdinalIgnoreCase);

    public DesktopWebClient(ILogger logger, WebTimeouts? timeouts = null)
        : this(logger, new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = (timeouts ?? WebTimeouts.Default).Connect,
            PooledConnectionIdleTimeout = IdleConnectionLifetime,
        }, (timeouts ?? WebTimeouts.Default).Request)
    {
    }

    /// <summary>
    /// Uses <paramref name="transport"/> to send each hop. It must neither follow redirects nor keep
    /// cookies itself, since both are done here per site.
    /// </summary>
    public DesktopWebClient(ILogger logger, HttpMessageHandler transport, TimeSpan? requestTimeout = null)
    {
        this.logger = logger;
        this.requestTimeout = requestTimeout ?? WebTimeouts.Default.Request;
        // The whole exchange is timed here, across redirect hops, rather than per hop.
        http = new HttpClient(transport, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Task<WebResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        SendAsync(HttpMethod.Get, url, headers, body: null);

    public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        SendAsync(HttpMethod.Post, url, headers, () => new FormUrlEncodedContent(fields));

    public Task<WebResult> PostFileAsync(string url, string fieldName, string fileName, string contentType, byte[] content) =>
        SendAsync(HttpMethod.Post, url, headers: null, () => MultipartBody.Create(fieldName, fileName, contentType, content));

    public void ClearCookies() => cookiesBySite.Clear();

    public void Dispose() => http.Dispose();

    private async Task<WebResult> SendAsync(HttpMethod method, string url,
        IReadOnlyList<KeyValuePair<string, string>>? headers, Func<HttpContent>? body)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return WebResult.Failed($"Invalid address: {url}");
        using var deadline = new CancellationTokenSource(requestTimeout);
        try
        {
            for (var hop = 0; hop <= MaxRedirects; hop++)
            {
                if (RefusalOf(uri) is { } refusal)
                    return WebResult.Failed(refusal);
                using var request = BuildRequest(method, uri, headers, body, out var headerProblem);
                if (headerProblem is not null)
                    return WebResult.Failed(headerProblem);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
                StoreCookies(uri, response);
                var status = (int)response.StatusCode;
                logger.LogDebug("{Method} {Address} answered {Status}", method, uri.GetLeftPart(UriPartial.Path), status);
                if (NextHop(uri, response) is not { } next)
                    return await ResultOf(response, deadline.Token).ConfigureAwait(false);
                if (!SameSite(uri, next))
                    headers = WithoutOriginBoundHeaders(headers);
                if (status is 301 or 302 or 303 && method == HttpMethod.Post)
                {
                    method = HttpMethod.Get;
                    body = null;
                }
                uri = next;
            }
            return WebResult.Failed("Too many redirects");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException
                                      or InvalidOperationException or SocketException or NotSupportedException
                                      or InvalidDataException)
        {
            var error = TransferErrorText(e);
            logger.LogDebug("{Method} {Address} failed: {Error}", method, uri.GetLeftPart(UriPartial.Path), error);
            return WebResult.Failed(error);
        }
    }

    /// <summary>Why this address may not be requested, or null when it may.</summary>
    private static string? RefusalOf(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps)
            return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return uri.IsLoopback ? null : $"Insecure address refused (http is allowed only to this computer): {uri.GetLeftPart(UriPartial.Authority)}";
        return $"Unsupported address scheme: {uri.Scheme}";
    }

    private HttpRequestMessage BuildRequest(HttpMethod method, Uri uri,
        IReadOnlyList<KeyValuePair<string, string>>? headers, Func<HttpContent>? body, out string? headerProblem)
    {
        var request = new HttpRequestMessage(method, uri) { Content = body?.Invoke() };
        headerProblem = null;
        var replacedContentHeaders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers ?? [])
        {
            if (request.Headers.TryAddWithoutValidation(name, value))
                continue;
            // The transport keeps Content-Type, Content-Encoding and their kind on the content,
            // so a GET that names one gets an empty body to carry it.
            request.Content ??= new ByteArrayContent([]);
            if (replacedContentHeaders.Add(name))
                request.Content.Headers.Remove(name);
            if (!request.Content.Headers.TryAddWithoutValidation(name, value))
            {
                headerProblem = $"Request header cannot be sent: {name}";
                return request;
            }
        }
        var cookies = CookiesOf(uri).GetCookieHeader(uri);
        if (cookies.Length > 0)
            request.Headers.TryAddWithoutValidation("Cookie", cookies);
        return request;
    }

    private CookieContainer CookiesOf(Uri uri) =>
        cookiesBySite.GetOrAdd(uri.GetLeftPart(UriPartial.Authority), _ => new CookieContainer());

    private void StoreCookies(Uri uri, HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Set-Cookie", out var values))
            return;
        var container = CookiesOf(uri);
        foreach (var value in values)
        {
            try
            {
                container.SetCookies(uri, value);
            }
            catch (CookieException)
            {
                logger.LogDebug("Ignored a malformed cookie from {Site}", uri.GetLeftPart(UriPartial.Authority));
            }
        }
    }

    private static bool SameSite(Uri a, Uri b) =>
        string.Equals(a.GetLeftPart(UriPartial.Authority), b.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase);

    private static Uri? NextHop(Uri current, HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            return null;
        return location.IsAbsoluteUri ? location : new Uri(current, location);
    }

    /// <summary>A redirect to another site must not carry this site's host name or credentials.</summary>
    private static List<KeyValuePair<string, string>>? WithoutOriginBoundHeaders(
        IReadOnlyList<KeyValuePair<string, string>>? headers) =>
        headers?.Where(h => !h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase)
                            && !h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase)).ToList();

    private static async Task<WebResult> ResultOf(HttpResponseMessage response, CancellationToken ct)
    {
        var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status >= 400)
            return new WebResult(false, status, StatusLine(response), body);
        return new WebResult(true, status, null, body);
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string TransferErrorText(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Unable to complete SSL connection",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection closed before the answer was complete",
        OperationCanceledException => "Request timeout",
        _ => e.Message,
    };
}
