using System.Diagnostics;
using System.Globalization;
using Trazalia.Contract;
using Trazalia.Platform;
using Trazalia.Server;

namespace Trazalia.Bench;

/// <summary>
/// The application benchmarks: steady frames of the main screens, the whole frame against a bare
/// Raylib frame, start-up and memory in a fresh process, and the long lists. Run under a display
/// (Xvfb): <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Trazalia.Bench</c>.
/// </summary>
public static class Program
{
    private const string Command = "xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Trazalia.Bench";

    public static int Main(string[] args)
    {
        var started = Stopwatch.GetTimestamp();
        if (args.Length > 0 && args[0] == StartupProbe.Argument)
            return StartupProbe.Run(started, args[1..]);
        if (args.Length > 0 && args[0] == WindowProbe.Argument)
            return WindowProbe.Run(args[1..]);
        if (args.Length > 2 && args[0] == ScreenshotDiff.Argument)
            return ScreenshotDiff.Run(args[1], args[2]);

        var temp = Directory.CreateTempSubdirectory("trazalia-bench-").FullName;
        try
        {
            Report.Line("# Trazalia application benchmarks");
            Machine.Describe(Command);
            var screenshots = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(temp, "screenshots"));
            StartupBench.Run(temp);
            RunInWindow(temp, screenshots);
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Everything that needs the window, on the main thread (the window's thread, as in the application).</summary>
    private static void RunInWindow(string temp, string screenshots)
    {
        var services = LocalServices.StartAsync(new LocalServicesOptions
        {
            BackendPort = 0,
            PortalPort = 0,
            MedicalPort = 0,
            DataFolder = Path.Combine(temp, "server"),
        }).GetAwaiter().GetResult();
        var online = new BackendSettings
        {
            BackendUrl = Origin(services.BackendUrl),
            PortalUrl = Origin(services.PortalUrl),
            WebsiteUrl = Origin(services.PortalUrl),
            MedicalUrl = Origin(services.MedicalUrl),
        };
        var closed = "http://127.0.0.1:" + StartupBench.ClosedPort().ToString(CultureInfo.InvariantCulture);
        var offline = new BackendSettings { BackendUrl = closed, PortalUrl = closed, WebsiteUrl = closed, MedicalUrl = closed };
        var burgos = Burgos(online).GetAwaiter().GetResult();
        WindowBench.Run(temp, online, screenshots);

        // From here on the main thread steps scenes, which install their own synchronisation context.
        var context = SynchronizationContext.Current;
        try
        {
            using var host = new BenchHost(Path.Combine(temp, "app"), online);
            using var window = new BenchWindow();
            SteadyFrameBench.Run(window, host);
            ListsBench.Run(window, host, burgos, offline);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The municipalities of Burgos (371) as the backend answers them.</summary>
    private static async Task<System.Text.Json.Nodes.JsonNode> Burgos(BackendSettings online)
    {
        using var http = new HttpClient();
        var text = await http.GetStringAsync(online.BackendUrl + BackendPaths.Territories + BackendOperations.Query(BackendOperations.LeeMunicipios) + "&cual=Burgos");
        var tree = TextHelpers.ParseJson(text) ?? throw new InvalidOperationException("The municipality answer is not JSON");
        var count = TextHelpers.RecordCount(tree);
        if (count != 371)
            throw new InvalidOperationException("Burgos has " + count.ToString(CultureInfo.InvariantCulture) + " municipalities in the seed, not 371");
        return tree;
    }

    private static string Origin(Uri address) => address.GetLeftPart(UriPartial.Authority);
}
