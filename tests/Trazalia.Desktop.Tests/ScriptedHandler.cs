using System.Net;

namespace Trazalia.Desktop.Tests;

/// <summary>A transport that answers from a script without touching the network, recording each request.</summary>
public sealed class ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
{
    public List<Uri> Sent { get; } = [];

    public static ScriptedHandler AlwaysOk() => new(_ => new HttpResponseMessage(HttpStatusCode.OK));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Sent.Add(request.RequestUri!);
        return Task.FromResult(answer(request));
    }
}
