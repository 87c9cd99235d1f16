using System.Runtime.InteropServices;
using Trazalia.Server;

// The local services as a process of their own: settings from an optional appsettings.json beside
// the executable (none is shipped, so a hosting application's own file is never overwritten), TRAZALIA__*
// environment variables and the command line, bound onto the same options the in-process host uses.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("TRAZALIA__")
    .AddCommandLine(args)
    .Build();
var options = new LocalServicesOptions();
configuration.Bind(options);

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    stop.TrySetResult();
});

await using var services = await LocalServices.StartAsync(options, CancellationToken.None);
Console.WriteLine($"Backend:            {services.BackendUrl}");
Console.WriteLine($"Portal and website: {services.PortalUrl}");
Console.WriteLine($"Medical centres:    {services.MedicalUrl}");
Console.WriteLine($"Data folder:        {services.DataFolder}");
await stop.Task;
