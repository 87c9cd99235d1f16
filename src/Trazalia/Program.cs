namespace Trazalia;

public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("Trazalia: the desktop window is wired in by the composition root.");
        return 1;
    }
}
