using System.Diagnostics;
using Trazalia.Contract;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>
/// What every site does before its own endpoints: the headers that keep browsers from guessing
/// types, framing our pages or passing our addresses on, and one log line per request at
/// Information. That line names the path only: query strings carry identity numbers and payment
/// texts, and photo names carry identity numbers, so neither is ever written.
/// </summary>
internal sealed class SitePipeline : IStartupFilter
{
    public const string RequestCategory = "Trazalia.Server.Requests";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(RequestCategory);
        app.Use(async (context, following) =>
        {
            var headers = context.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            if (!log.IsEnabled(LogLevel.Information))
            {
                await following(context);
                return;
            }

            var started = Stopwatch.GetTimestamp();
            await following(context);
            log.LogInformation(
                "{Method} {Path} {Status} {Milliseconds:0.0} ms",
                context.Request.Method,
                LoggedPath(context.Request.Path),
                context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });
        next(app);
    };

    private static string LoggedPath(PathString path) =>
        path.StartsWithSegments(BackendPaths.Uploads.TrimEnd('/'), StringComparison.Ordinal) ? BackendPaths.Uploads + "…" : path.Value ?? "";
}
