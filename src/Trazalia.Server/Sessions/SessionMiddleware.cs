namespace Trazalia.Server.Sessions;

internal static class SessionMiddleware
{
    /// <summary>
    /// Every response may set an anonymous session cookie; the session becomes a database row only
    /// when something is bound to it (a login, a new account).
    /// </summary>
    public static IApplicationBuilder UseSessionCookie(this IApplicationBuilder app, SessionCookie cookie) =>
        app.Use(async (context, next) =>
        {
            var secret = cookie.ReadSecret(context.Request);
            var feature = secret is null
                ? new SessionFeature(SessionCookie.NewSecret(), issue: true)
                : new SessionFeature(secret, issue: false);
            context.Features.Set(feature);
            context.Response.OnStarting(() =>
            {
                if (feature.Issue)
                {
                    cookie.Write(context.Response, feature.Secret);
                }

                return Task.CompletedTask;
            });
            await next(context);
        });
}
