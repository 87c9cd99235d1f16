using System.Diagnostics;
using System.Globalization;
using System.Net;
using Trazalia.Server.Security;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Bench;

/// <summary>One benchmark run: the services on free ports, 64 logged-in licensed riders, each with its own cookies.</summary>
internal sealed class BenchRun : IAsyncDisposable
{
    private const string Password = "bench-1234";
    private const int ExtraCircuits = 300;
    private readonly LocalServices services;
    private readonly LocalServicesOptions options;
    private readonly List<(HttpClient Http, string Nif)> riders = [];

    private BenchRun(LocalServices services, LocalServicesOptions options)
    {
        this.services = services;
        this.options = options;
    }

    public static async Task<BenchRun> StartAsync(int clients)
    {
        var options = new LocalServicesOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "trazalia-bench", Guid.NewGuid().ToString("N")),
            BackendPort = 0,
            PortalPort = 0,
            MedicalPort = 0,
            PostgresConnectionString = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_POSTGRES"),
        };
        var run = new BenchRun(await LocalServices.StartAsync(options), options);
        await run.PrepareAsync(clients);
        return run;
    }

    public async Task MeasureAllAsync(int requestsPerClient)
    {
        Console.WriteLine($"Trazalia.Server benchmark: {riders.Count} concurrent clients, {requestsPerClient} requests each, {Environment.ProcessorCount} cores, {(options.PostgresConnectionString is null ? "SQLite (WAL)" : "PostgreSQL")}");
        Console.WriteLine($"{"operation",-28}{"p50 ms",10}{"p99 ms",10}{"max ms",10}{"req/s",12}");
        var today = DateTime.Today;
        string Day(int i) => today.AddDays(i % 8).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        var valencia = Uri.EscapeDataString("Valencia/València");

        await MeasureAsync("bare GET /salud", requestsPerClient, (r, _) => r.Http.GetAsync("/salud"));
        await MeasureAsync("leeprovincias", requestsPerClient, (r, _) => r.Http.GetAsync("/QNTR/poblaciones.php?accion=leeprovincias"));
        await MeasureAsync("leenaciones", requestsPerClient, (r, _) => r.Http.GetAsync("/QNTR/poblaciones.php?accion=leenaciones"));
        await MeasureAsync("leemunicipios (266)", requestsPerClient, (r, _) => r.Http.GetAsync("/QNTR/poblaciones.php?accion=leemunicipios&cual=" + valencia));
        await MeasureAsync("leemodalidades", requestsPerClient, (r, _) => r.Http.GetAsync("/QNTR/gestioncompras.php?accion=leemodalidades"));
        await MeasureAsync("listacircuitos", requestsPerClient, (r, _) => Post(r, "/QNTR/subesegurodatos.php", ("accion", "listacircuitos")));
        await MeasureAsync("verificacompra", requestsPerClient, (r, i) => Post(r, "/QNTR/gestioncompras.php", ("accion", "verificacompra"), ("NIF", r.Nif), ("FechaValidez", Day(i)), ("Circuito", "Circuito del Turia")));
        await MeasureAsync("verifica (poll_pago)", requestsPerClient, (r, _) => Post(r, "/QNTR/api_tpv/poll_pago.php", ("accion", "verifica"), ("user", r.Nif)));
        await MeasureAsync("venta", requestsPerClient, (r, _) => Post(r, "/QNTR/api_tpv/rest_API_PHP/pagodirectotarjeta_demo.php", ("accion", "venta"), ("numero", "4548812049400004"), ("ccv2", "123"), ("fecha", "1239"), ("importe", "15"), ("titular", "Bench"), ("descrip", "Compra")));
        await MeasureAsync("registracompra", requestsPerClient, (r, i) => Post(
            r, "/QNTR/gestioncompras.php",
            ("accion", "registracompra"), ("NIF", r.Nif), ("FechaValidez", Day(i)), ("Circuito", $"Circuito de pruebas {i / 8 % ExtraCircuits}"),
            ("Responsable", "x"), ("Telefono", "x"), ("Email", "x"), ("ImportePagado", "15"), ("TipoCompra", "1"), ("Codigo", "TRZ1D"),
            ("Modalidad", "x"), ("Duracion", "1 dia"), ("EsFederado", "SI"), ("TieneLicencia", "SI"), ("NombreCliente", "Bench"),
            ("IDPago", "CON LICENCIA"), ("latitud", "0"), ("longitud", "0")));
        await MeasureAsync("leecompras", requestsPerClient, (r, _) => r.Http.GetAsync("/QNTR/gestioncompras.php?accion=leecompras&cliente=" + r.Nif));
        await MeasureAsync("bare GET /salud (again)", requestsPerClient, (r, _) => r.Http.GetAsync("/salud"));
        await MeasureAsync("leecliente (PBKDF2)", requestsPerClient / 10, (r, _) => Post(r, "/QNTR/subesegurodatos.php", ("accion", "leecliente"), ("user", r.Nif), ("password", Password)));
        await MeasureAsync("grabacliente (PBKDF2)", requestsPerClient / 10, (r, _) => Register(r));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var rider in riders)
        {
            rider.Http.Dispose();
        }

        await services.DisposeAsync();
        Directory.Delete(options.DataFolder, recursive: true);
    }

    private async Task PrepareAsync(int clients)
    {
        for (var i = 0; i < clients; i++)
        {
            var http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() }) { BaseAddress = services.BackendUrl };
            riders.Add((http, $"{10_000_000 + i}B"));
        }

        await Task.WhenAll(riders.Select(Register));
        await using (var db = ServerStorage.CreateContext(options))
        {
            var hash = Passwords.Hash(Password);
            db.FederationMembers.AddRange(riders.Select(r => new FederationMember { Dni = r.Nif, PasswordHash = hash, Nombre = "Bench", Licencia = "BENCH" }));
            db.Circuits.AddRange(Enumerable.Range(0, ExtraCircuits).Select(i => new Circuit { Nombre = $"Circuito de pruebas {i}", Responsable = "Bench", Telefono = "900 000 000", Email = "bench@circuito.example", SortOrder = 100 + i }));
            await db.SaveChangesAsync();
        }

        await Task.WhenAll(riders.Select(r => Post(r, "/QNTR/subesegurodatos.php", ("accion", "leecliente"), ("user", r.Nif), ("password", Password))));
    }

    private static Task<HttpResponseMessage> Register((HttpClient Http, string Nif) r) => Post(
        r, "/QNTR/subesegurodatos.php",
        ("accion", "grabacliente"), ("user", r.Nif), ("password", Password), ("nombre", "Bench"), ("fnacimiento", "01/01/1990"),
        ("nacionalidad", "España"), ("email", "bench@correo.example"), ("latitud", "0"), ("longitud", "0"));

    private static Task<HttpResponseMessage> Post((HttpClient Http, string Nif) r, string path, params (string, string)[] fields) =>
        r.Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));

    private async Task MeasureAsync(string name, int requestsPerClient, Func<(HttpClient Http, string Nif), int, Task<HttpResponseMessage>> send)
    {
        var latencies = new double[riders.Count * requestsPerClient];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(riders.Select((rider, c) => Task.Run(async () =>
        {
            for (var i = 0; i < requestsPerClient; i++)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await send(rider, i);
                var body = await response.Content.ReadAsStringAsync();
                latencies[c * requestsPerClient + i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (!response.IsSuccessStatusCode || body.Contains("__FAIL__", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        Array.Sort(latencies);
        double At(double q) => latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
        var note = failures > 0 ? $"   ({failures} answered __FAIL__)" : "";
        Console.WriteLine($"{name,-28}{At(0.50),10:F2}{At(0.99),10:F2}{latencies[^1],10:F2}{latencies.Length / seconds,12:F0}{note}");
    }
}
