using System.Net;
using Microsoft.AspNetCore.DataProtection;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>
/// One site of the local services. The builder starts empty so that nothing of a hosting
/// application (its appsettings, its environment) reaches these sites by accident.
/// </summary>
internal static class SiteHost
{
    public static WebApplicationBuilder CreateBuilder(LocalServicesOptions options, int port, SharedServices shared)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SiteHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var address = IPAddress.Parse(options.BindAddress);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(address, port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Limits.FormBody;
        });
        builder.Logging.AddConsole()
            .SetMinimumLevel(options.LogLevel)
            .AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning)
            .AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error)
            // The host's own request lines and the router's debug lines carry the whole address,
            // query and photo names included; SitePipeline writes a line without them instead.
            .AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None)
            .AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        if (shared.Log is { } log)
        {
            builder.Logging.AddProvider(log);
        }

        builder.Services.AddRouting();
        builder.Services.AddSingleton<IStartupFilter, SitePipeline>();
        builder.Services.AddHttpContextAccessor();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(shared.Clock);
        builder.Services.AddSingleton(shared.Limiter);
        return builder;
    }

    /// <summary>
    /// Session cookies are protected with keys kept in the database, so every instance reads
    /// every other instance's cookies.
    /// </summary>
    public static void AddSharedDataProtection(this IServiceCollection services) =>
        services.AddDataProtection().SetApplicationName("Trazalia.Server").PersistKeysToDbContext<ServerDb>();
}
