using System.Diagnostics;
using Trazalia.Server.Documents;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Bench;

/// <summary>
/// Processor time of one cover certificate on one thread: the outbox draws one for every purchase.
/// Distinct names and purchase numbers each time, as the outbox sees them. The first figure comes
/// right after a short warm-up, as the afternoon's rounds measured it; the second after thousands
/// more, as a server under load runs; the last with a name in Chinese, which takes the fallback faces.
/// </summary>
internal static class CertificateCost
{
    private const int Warm = 100;
    private const int Measured = 400;
    private const int Steady = 4000;
    private const int Fallback = 200;

    public static void Report()
    {
        var pdfs = new PdfDocuments();
        var options = new LocalServicesOptions();
        for (var i = 0; i < Warm; i++)
        {
            pdfs.Certificate(Client(i, "Piloto de Pruebas Número"), Purchase(i), options);
        }

        Print("Certificate", Measure(pdfs, options, Warm, Measured, "Piloto de Pruebas Número"), Measured);
        Print("Certificate, steady", Measure(pdfs, options, Warm + Measured, Steady, "Piloto de Pruebas Número"), Steady);
        Print("Certificate, Chinese name", Measure(pdfs, options, 0, Fallback, "李小龙"), Fallback);
    }

    private static (double Cpu, double Wall, long Size) Measure(PdfDocuments pdfs, LocalServicesOptions options, int first, int count, string name)
    {
        var size = 0L;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = first; i < first + count; i++)
        {
            size += pdfs.Certificate(Client(i, name), Purchase(i), options).Length;
        }

        return ((Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds, wall.Elapsed.TotalMilliseconds, size);
    }

    private static void Print(string what, (double Cpu, double Wall, long Size) run, int count) =>
        Console.WriteLine($"{what}: {run.Cpu / count:F2} ms of processor time ({run.Wall / count:F2} ms wall) each over {count}, " +
            $"{run.Size / count / 1024.0:F1} KB each, load average {BenchRun.LoadAverage()}");

    private static Client Client(int i, string name) => new() { Nif = $"{10_000_000 + i}B", Nombre = $"{name} {i}", FechaNacimiento = "01/01/1990" };

    private static Purchase Purchase(int i) => new()
    {
        Id = 1000 + i, Nif = $"{10_000_000 + i}B", FechaValidez = new DateOnly(2027, 1, 5), FechaFinal = new DateOnly(2027, 1, 5),
        Circuito = $"Circuito de pruebas {i % 120}", Responsable = "Bench", Telefono = "900 000 000", Email = "bench@circuito.example",
        ImportePagado = "15", Codigo = "TRZ1D", Modalidad = "x", Duracion = "1 dia", IdPago = "CON LICENCIA",
    };
}
