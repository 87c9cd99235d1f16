using System.Diagnostics;
using Trazalia.Server.Documents;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Bench;

/// <summary>
/// Processor time of one cover certificate on one thread: the outbox draws one for every purchase.
/// Distinct names and purchase numbers each time, as the outbox sees them.
/// </summary>
internal static class CertificateCost
{
    private const int Warm = 100;
    private const int Measured = 400;

    public static void Report()
    {
        var pdfs = new PdfDocuments();
        var options = new LocalServicesOptions();
        var size = 0L;
        for (var i = 0; i < Warm; i++)
        {
            pdfs.Certificate(Client(i), Purchase(i), options);
        }

        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = Warm; i < Warm + Measured; i++)
        {
            size += pdfs.Certificate(Client(i), Purchase(i), options).Length;
        }

        var perCertificate = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Measured;
        Console.WriteLine($"Certificate: {perCertificate:F2} ms of processor time ({wall.Elapsed.TotalMilliseconds / Measured:F2} ms wall) each over {Measured}, " +
            $"{size / Measured / 1024.0:F1} KB each, load average {BenchRun.LoadAverage()}");
    }

    private static Client Client(int i) => new() { Nif = $"{10_000_000 + i}B", Nombre = $"Piloto de Pruebas Número {i}", FechaNacimiento = "01/01/1990" };

    private static Purchase Purchase(int i) => new()
    {
        Id = 1000 + i, Nif = $"{10_000_000 + i}B", FechaValidez = new DateOnly(2027, 1, 5), FechaFinal = new DateOnly(2027, 1, 5),
        Circuito = $"Circuito de pruebas {i % 120}", Responsable = "Bench", Telefono = "900 000 000", Email = "bench@circuito.example",
        ImportePagado = "15", Codigo = "TRZ1D", Modalidad = "x", Duracion = "1 dia", IdPago = "CON LICENCIA",
    };
}
