using System.Collections.Concurrent;
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>One request the application sent, as the scripted client saw it.</summary>
public sealed record SentRequest(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Fields,
    IReadOnlyList<KeyValuePair<string, string>> Headers, string? FileField = null, string? FileName = null,
    string? FileContentType = null, byte[]? FileContent = null)
{
    /// <summary>The form field's value, or null.</summary>
    public string? Field(string key) => Fields.FirstOrDefault(f => f.Key == key).Value;

    public string? Accion => Field("accion");
}

/// <summary>
/// Answers requests from a script: the first rule whose predicate matches gives the answer.
/// Like the real client, an answer arrives through the sending scene's main-thread context, so the
/// request's continuation runs in a later frame's pump, never inline in the call that sent it nor in
/// the frame that sent it;
/// <see cref="AnswerAtOnce"/> hands back completed tasks for a test that needs the answer inline.
/// Answers are held back until <see cref="Release"/> when <see cref="Hold"/> is set, so a test
/// can look at the state while requests are in flight. Unmatched requests fail like a missing host.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    private readonly List<(Func<SentRequest, bool> When, Func<SentRequest, WebResult> Answer)> rules = [];
    private readonly List<(SentRequest Request, TaskCompletionSource<WebResult> Pending)> held = [];
    private readonly List<MainThreadContext> onTheirWay = [];

    public ConcurrentQueue<SentRequest> Sent { get; } = new();

    public bool Hold { get; set; }

    /// <summary>Answers inside the call that sends the request, so its continuation runs inline.</summary>
    public bool AnswerAtOnce { get; set; }

    public int CookieClears { get; private set; }

    public int InFlight => held.Count;

    /// <summary>Answers posted to a main-thread context and not yet delivered.</summary>
    public int OnTheirWay => onTheirWay.Count(c => !c.IsClosed);

    public ScriptedWebClient On(Func<SentRequest, bool> when, Func<SentRequest, WebResult> answer)
    {
        rules.Insert(0, (when, answer));
        return this;
    }

    /// <summary>Answers requests to a URL containing <paramref name="urlPart"/> (and with that "accion", when given).</summary>
    public ScriptedWebClient On(string urlPart, string body, string? accion = null, int status = 200) =>
        On(r => r.Url.Contains(urlPart, StringComparison.Ordinal) && (accion is null || r.Accion == accion || r.Url.Contains("accion=" + accion, StringComparison.Ordinal)),
            _ => Answer(body, status));

    public static WebResult Answer(string body, int status = 200) =>
        new(status < 400, status, status < 400 ? null : $"HTTP/1.1 {status} {(status == 404 ? "Not Found" : "Error")}",
            System.Text.Encoding.UTF8.GetBytes(body));

    public static WebResult Bytes(byte[] body) => new(true, 200, null, body);

    public IEnumerable<SentRequest> Requests(string? accion = null) =>
        Sent.Where(r => accion is null || r.Accion == accion || r.Url.Contains("accion=" + accion, StringComparison.Ordinal));

    /// <summary>Answers every held request, in the order they were sent.</summary>
    public void Release()
    {
        var pending = held.ToList();
        held.Clear();
        foreach (var (request, tcs) in pending)
            tcs.SetResult(Resolve(request));
    }

    public Task<WebResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        Send(new SentRequest("GET", url, [], headers ?? []));

    public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        Send(new SentRequest("POST", url, fields.ToList(), headers ?? []));

    public Task<WebResult> PostFileAsync(string url, string fieldName, string fileName, string contentType, byte[] content) =>
        Send(new SentRequest("POST", url, [], [], fieldName, fileName, contentType, content));

    public void ClearCookies() => CookieClears++;

    private Task<WebResult> Send(SentRequest request)
    {
        Sent.Enqueue(request);
        if (AnswerAtOnce && !Hold)
            return Task.FromResult(Resolve(request));
        if (!Hold)
            return NextFrame(Resolve(request));
        var tcs = new TaskCompletionSource<WebResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        held.Add((request, tcs));
        return tcs.Task;
    }

    // Completed from the context's pump, on the main thread, so the awaiting code resumes inline
    // there exactly as a real answer's posted continuation would, and never in the frame that sent
    // the request (one sent by a delayed call, before the pump, waits for the next frame's pump).
    // A context closed by a reload drops the answer with everything else queued on it.
    private Task<WebResult> NextFrame(WebResult result)
    {
        var context = SynchronizationContext.Current as MainThreadContext ?? Scene.Current?.Context
            ?? throw new InvalidOperationException("A scripted answer needs a scene's main-thread context to arrive on.");
        var time = Scene.Current?.Time;
        var sentInFrame = time?.FrameCount;
        var tcs = new TaskCompletionSource<WebResult>();
        onTheirWay.Add(context);
        void Deliver(object? _)
        {
            if (time is not null && time.FrameCount == sentInFrame)
            {
                context.Post(Deliver, null);
                return;
            }
            onTheirWay.Remove(context);
            tcs.SetResult(result);
        }
        context.Post(Deliver, null);
        return tcs.Task;
    }

    private WebResult Resolve(SentRequest request)
    {
        foreach (var (when, answer) in rules)
            if (when(request))
                return answer(request);
        return WebResult.Failed("Cannot resolve destination host");
    }
}
