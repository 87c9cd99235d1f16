using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Net;

namespace Trazalia.Server.Bench;

/// <summary>
/// The platform's floor: an ASP.NET Core minimal endpoint with nothing behind it, run as a process
/// of its own beside the server so that every figure has a reference from the same moment.
/// </summary>
internal static class BareEndpoint
{
    public const string Announcement = "Bare endpoint: ";

    public static async Task RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        app.MapGet("/", () => "__OK__");
        await app.StartAsync();
        Console.WriteLine(Announcement + app.Urls.First());
        await app.WaitForShutdownAsync();
    }
}
