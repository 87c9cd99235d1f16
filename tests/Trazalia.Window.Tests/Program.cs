using Trazalia.Window.Tests.Host;

namespace Trazalia.Window.Tests;

/// <summary>Entry point of the window host: the journeys start this assembly with --window-host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == WindowHost.Argument)
            return WindowHost.Run();
        Console.Error.WriteLine($"Run the tests with dotnet test; {WindowHost.Argument} opens the window of the journeys.");
        return 2;
    }
}
