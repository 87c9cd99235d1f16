/*
 * Sets up a server under test with its storage, mail sink and riders, then measures it in one of
 * two ways. StartAsync is the only way in: it starts the processes, prepares accounts, circuits,
 * purchase history and expected answers, and hands over a run ready to measure. MeasureAsync then
 * takes the operations one by one, each beside the bare endpoint, while MeasureBacklogAsync sends
 * purchases at a fixed rate and judges whether the outbox keeps up. Both read the outbox straight
 * from the storage the server writes to, through the shared options. Dispose stops the processes
 * before it removes the database and the data folder.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Trazalia.Server.Security;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Bench;

/// <summary>
/// One benchmark run: the standalone server and a bare endpoint as processes of their own, an SMTP
/// sink for the outbox, and 64 logged-in licensed riders, each on its own connection.
/// </summary>
internal sealed class BenchRun : IDisposable
{
    /// <summary>
    /// One password for every account: it is registered, stored hashed for the federation members,
    /// used to log in, and used to measure the hasher's cost.
    /// </summary>
    private const string Password = "bench-1234";
    private const string PurchasePath = "/QNTR/gestioncompras.php";
    private const string ClientPath = "/QNTR/subesegurodatos.php";
    /// <summary>
    /// Holds the purchases made in preparation, apart from the numbered circuits that the measured
    /// purchases use, so the two cannot fall on the same day and circuit.
    /// </summary>
    private const string HistoryCircuit = "Circuito Costa Blanca";
    /// <summary>
    /// No purchase of this run names this circuit, so verificacompra meets the same state however
    /// many purchases were recorded before it.
    /// </summary>
    private const string CheckedCircuit = "Circuito del Turia";
    private const int ExtraCircuits = 120;

    /// <summary>Circuits for the open-loop purchases: 64 riders × 8 days × 480 circuits leaves room for a long run at a high rate.</summary>
    private const int BacklogCircuits = 480;
    /// <summary>
    /// Purchases each rider has before the measures, one a day from today on; leecompras must
    /// return exactly this many.
    /// </summary>
    private const int HistoryLength = 8;

    /// <summary>
    /// The closed-loop purchases need a new day and circuit each time: one identity has
    /// 8 days × <see cref="ExtraCircuits"/> of them, so each rider buys as one of a few identities
    /// in turn (one after another, each on its own logged-in connection), enough for the fastest run.
    /// </summary>
    private const int IdentitiesPerBuyer = 4;
    /// <summary>
    /// 8 × 120 = 960 different pairs of day and circuit. With four identities a rider has 3,840
    /// purchases before a pair comes round again.
    /// </summary>
    private const int KeysPerIdentity = 8 * ExtraCircuits;

    /// <summary>
    /// Describes the storage to both sides: the server gets it as arguments, and this process opens
    /// its own contexts with it.
    /// </summary>
    private readonly LocalServicesOptions options;
    /// <summary>
    /// Null on SQLite; otherwise the database created for this run, which Dispose drops.
    /// </summary>
    private readonly string? postgresDatabase;
    private readonly SmtpSink smtp;
    private readonly ChildProcess server;
    private readonly Uri backend;
    private readonly ChildProcess bare;
    private readonly Uri bareUrl;
    /// <summary>
    /// The connections that carry the load. bareClients has as many, so the reference runs with the
    /// same concurrency.
    /// </summary>
    private readonly List<Rider> riders = [];
    private readonly List<Rider> bareClients = [];
    /// <summary>
    /// The identities a rider buys as, by the rider's NIF. The first is the very object in riders;
    /// the others have connections of their own.
    /// </summary>
    private readonly Dictionary<string, Rider[]> buyers = [];
    /// <summary>
    /// Expected bytes by path, or by "listacircuitos" for the one catalogue that is posted.
    /// PrepareAsync fills it, and the checks in Operations look answers up by the same keys.
    /// </summary>
    private readonly Dictionary<string, byte[]> catalogues = [];
    /// <summary>
    /// How many numbered circuits exist in the storage; the open-loop purchases must stay below
    /// this number.
    /// </summary>
    private readonly int circuits;

    /// <summary>
    /// Takes over processes that already run; from here on Dispose answers for them, for the sink
    /// and for the storage.
    /// </summary>
    private BenchRun(LocalServicesOptions options, string? postgresDatabase, SmtpSink smtp, (ChildProcess, Uri) server, (ChildProcess, Uri) bare, int circuits)
    {
        this.options = options;
        this.circuits = circuits;
        this.postgresDatabase = postgresDatabase;
        this.smtp = smtp;
        (this.server, backend) = server;
        (this.bare, bareUrl) = bare;
    }

    private bool OnPostgres => options.PostgresConnectionString is not null;

    /// <summary>Starts the processes and prepares the riders; <paramref name="forBacklog"/> adds the circuits the open-loop purchases need, <paramref name="serverArguments"/> go to the server as they are.</summary>
    public static async Task<BenchRun> StartAsync(string? postgresServer, int clients, bool forBacklog = false, IEnumerable<string>? serverArguments = null)
    {
        // A new folder name for each run, so runs neither see each other's data nor delete it.
        var options = new LocalServicesOptions { DataFolder = Path.Combine(Path.GetTempPath(), "trazalia-bench", Guid.NewGuid().ToString("N")) };
        string? database = null;
        if (postgresServer is not null)
        {
            // The name goes into the SQL as text, since a database name cannot be a parameter. The
            // prefix and 32 hex digits need no quoting, and 47 characters stay under PostgreSQL's
            // limit of 63.
            database = "trazalia_bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(postgresServer, $"CREATE DATABASE {database}");
            // PostgreSQL's connections are shared with whatever else runs on the machine: a pool of
            // two dozen serves 64 clients and leaves room for the others.
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(postgresServer) { Database = database, MaxPoolSize = 24 }.ConnectionString;
        }

        // The sink comes before the server because its port is one of the server's arguments.
        var smtp = new SmtpSink();
        // With port 0 the system picks free ports, so the server's address is known only from the
        // "Backend:" line it prints.
        string[] arguments =
        [
            "--DataFolder=" + options.DataFolder, "--BackendPort=0", "--PortalPort=0", "--MedicalPort=0",
            "--SmtpHost=127.0.0.1", "--SmtpPort=" + smtp.Port.ToString(CultureInfo.InvariantCulture),
            .. options.PostgresConnectionString is { } pg ? ["--PostgresConnectionString=" + pg] : Array.Empty<string>(),
            .. serverArguments ?? [],
        ];
        var server = await ChildProcess.StartAsync("Trazalia.Server", arguments, "Backend:");
        var bare = await ChildProcess.StartAsync("Trazalia.Server.Bench", ["bare"], BareEndpoint.Announcement);
        var run = new BenchRun(options, database, smtp, server, bare, forBacklog ? BacklogCircuits : ExtraCircuits);
        try
        {
            // The caller has no run to dispose yet, so a failed preparation has to clean up the
            // processes and the storage here before the error goes on.
            await run.PrepareAsync(clients);
        }
        catch
        {
            run.Dispose();
            throw;
        }

        return run;
    }

    /// <summary>
    /// Measures each operation as a closed loop and prints a table row for it. The bare endpoint is
    /// measured again right before each operation, so both figures of a row come from nearly the
    /// same state of the machine.
    /// </summary>
    public async Task MeasureAsync(TimeSpan warmUp, TimeSpan measured)
    {
        // Taken before any load runs, as the hashing would otherwise compete with it for the
        // cores. The goals of login and registration are derived from it.
        var cost = HasherCost.Measure(Password);
        Console.WriteLine();
        Console.WriteLine($"## {(OnPostgres ? "PostgreSQL" : "SQLite (WAL)")}: {riders.Count} connections, {measured.TotalSeconds:F0} s per operation after {warmUp.TotalSeconds:F0} s of warm-up, {Environment.ProcessorCount} cores");
        Console.WriteLine();
        Console.WriteLine($"Password hasher: {cost.MillisecondsPerHash:F1} ms per hash on one core, so cores ÷ cost = {cost.CoresOverCost:F0} hashes/s; " +
            $"{cost.ParallelPerSecond:F0} hashes/s measured on all cores just now (load average {cost.LoadAverage}).");
        Console.WriteLine();
        Console.WriteLine("| operation | req/s | p50 ms | p99 ms | max ms | server µs CPU/req | bare req/s | bare p99 ms | bare µs CPU/req | share of bare (req/s) | share of bare (CPU) | load avg | goal | met |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|---|");
        // A comma-separated list of name beginnings, matched with case: "leec" picks both
        // leecompras and leecliente. When the variable is not set, every operation runs.
        var chosen = Environment.GetEnvironmentVariable("TRAZALIA_BENCH_OPERATIONS")?.Split(',');
        foreach (var operation in Operations().Where(o => chosen is null || chosen.Any(c => o.Name.StartsWith(c, StringComparison.Ordinal))))
        {
            var reference = await Load.RunAsync(bareClients, new Operation("bare", (r, _) => r.Http.GetAsync("/"), a => a.Body == "__OK__"), bare, warmUp, measured);
            // Only purchases are followed by mail worth watching. The watch starts before the
            // load, so its samples cover the warm-up too.
            using var backlog = operation.Name == "registracompra" ? new BacklogWatch(options, smtp) : null;
            var result = await Load.RunAsync(riders, operation, server, warmUp, measured);
            var share = result.PerSecond / reference.PerSecond;
            var (goal, met) = Goal(operation.Name, result, share, cost);
            // The CPU share is the bare cost over the server's, the other way round from the req/s
            // share, so that higher is better in both: 20 µs against 80 µs gives 0.250.
            Console.WriteLine($"| {operation.Name} | {result.PerSecond:F0} | {result.P50:F2} | {result.P99:F2} | {result.Max:F1} | {result.CpuMicroseconds:F0} | {reference.PerSecond:F0} | {reference.P99:F2} | {reference.CpuMicroseconds:F0} | {share:F3} | {reference.CpuMicroseconds / result.CpuMicroseconds:F3} | {LoadAverage()} | {goal} | {met} |");
            if (result.Failures > 0 || reference.Failures > 0)
            {
                Console.WriteLine($"|  ↳ {result.Failures} wrong answers, e.g. `{result.FirstFailure}`; bare: {reference.Failures} | | | | | | | | | | | | | |");
            }

            // Waits up to a minute for the outbox to drain, which also keeps its work out of the
            // next operation's figures.
            if (backlog is not null)
            {
                await backlog.ReportAsync();
            }
        }
    }

    /// <summary>
    /// registracompra at a fixed rate for the duration, with the outbox's unsent mail sampled every
    /// second; then the drain, and every mail of the outbox looked for at the sink by its Message-Id.
    /// The outbox keeps up when the backlog stayed bounded, drained, and every mail arrived once.
    /// A warm-up at the same rate comes first, and its mail drains before the run starts: a fresh
    /// server sends at half its pace while its code is still being compiled and its thread pool grows.
    /// </summary>
    public async Task<bool> MeasureBacklogAsync(double rate, TimeSpan duration, TimeSpan warmUp)
    {
        // Read once, so that a run across midnight does not shift its days and meet purchases
        // already made.
        var today = DateTime.Today;
        // Purchase number n falls on day n % 8 and circuit n / 8, so the days go round before the
        // circuit changes: number 19 is three days from today on circuit 2.
        Operation Purchases(int from) => new(
            "registracompra",
            (r, k) => RecordPurchase(r, today.AddDays((from + k) % 8).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), $"Circuito de pruebas {(from + k) / 8 % circuits}"),
            a => a.Body.StartsWith("__OK__", StringComparison.Ordinal));
        // The measured run starts at number 0 and the warm-up half way through: with 480 circuits
        // at 8 × 480 / 2 = 1920, which is circuit 240.
        var purchase = Purchases(0);
        if (warmUp > TimeSpan.Zero)
        {
            // Each rider's warm-up purchases take days and circuits far from those of the measured run.
            var warming = await OpenLoop.RunAsync(riders, Purchases(8 * circuits / 2), rate, warmUp, server);
            Console.WriteLine($"Warm-up: {warming.Requests} purchases at {rate:F0}/s for {warmUp.TotalSeconds:F0} s, {warming.Failures} wrong answers; then the outbox drained");
        }

        // Has to come before the watch is created: the watch takes the sink's message count as its
        // starting point, and late warm-up mail would be counted as sent during the run.
        await WaitForQuietOutboxAsync();
        Console.WriteLine();
        Console.WriteLine($"## {(OnPostgres ? "PostgreSQL" : "SQLite (WAL)")}: registracompra at {rate:F0}/s for {duration.TotalSeconds:F0} s (open loop, {riders.Count} connections), " +
            $"{DateTime.UtcNow:HH:mm:ss} UTC, load average {LoadAverage()}");
        // The sink counts from its start, so the run's own connections are the difference from
        // here.
        var connectionsBefore = smtp.Connections;
        using var watch = new BacklogWatch(options, smtp);
        var load = await OpenLoop.RunAsync(riders, purchase, rate, duration, server);
        // Read before the drain, which can take two minutes and would let the load average fall.
        var loadAverage = LoadAverage();
        var backlog = await watch.StopAndDrainAsync(TimeSpan.FromMinutes(2));
        // A purchase counts as four mails. At 50 purchases/s that is 200 mails/s, and the backlog
        // passes as bounded if it grows by less than 2 mails/s.
        var mailsIn = 4 * load.PerSecond;
        var (check, once) = await CheckAtTheSinkAsync(drained: backlog.UnsentLeft == 0);
        Console.WriteLine();
        Console.WriteLine($"- purchases: {load.Requests} in {load.Seconds:F1} s = {load.PerSecond:F0}/s, {load.Failures} wrong answers{(load.FirstFailure is { } f ? $" (e.g. `{f}`)" : "")}; " +
            $"latency from the due time p50 {load.P50:F2} ms, p99 {load.P99:F2} ms, max {load.Max:F1} ms; latest start {load.LatestStartMs:F1} ms after due");
        Console.WriteLine($"- server processor time: {load.CpuMicroseconds:F0} µs per purchase while the load ran (the outbox's work included), load average {loadAverage} at its end");
        Console.WriteLine($"- unsent mail each second: {backlog.Series()}");
        Console.WriteLine($"- growth over the last two thirds: {backlog.Growth:F0} mails/s against {mailsIn:F0} mails/s coming in: **{(backlog.Bounded(mailsIn) ? "bounded" : "growing")}**");
        // The drain's rate is shown only when it took over half a second; over a shorter time the
        // quotient would say little, or divide by almost nothing.
        Console.WriteLine($"- sent during the load: {backlog.SentInLoad} ({backlog.SentInLoad / backlog.LoadSeconds:F0} mails/s); {backlog.UnsentAtEnd} unsent at its end, drained {backlog.DrainText()} after it" +
            $"{(backlog.Drain.TotalSeconds > 0.5 ? $" ({backlog.SentInDrain / backlog.Drain.TotalSeconds:F0} mails/s)" : "")}; {smtp.Connections - connectionsBefore} SMTP connections opened");
        Console.WriteLine($"- at the sink: {check}");
        // Latency is reported but does not decide the result; wrong answers, a growing or
        // undrained backlog and a mail not delivered exactly once do.
        return load.Failures == 0 && backlog.Bounded(mailsIn) && backlog.UnsentLeft == 0 && once;
    }

    /// <summary>Lets the mail of the riders' preparation go out first, so the run starts from an empty outbox.</summary>
    private async Task WaitForQuietOutboxAsync()
    {
        // Up to 600 looks with 100 ms between them, so at least a minute; after that it returns
        // all the same.
        for (var waited = 0; waited < 600; waited++)
        {
            await using var db = ServerStorage.CreateContext(options);
            // A mail the outbox has given up on is no longer waiting, so it does not hold up the
            // start.
            if (!await db.Outbox.AnyAsync(m => m.SentAt == null && m.GivenUpAt == null))
            {
                return;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Every mail the outbox counts as sent must have reached the sink, and (the sink always replies)
    /// exactly once. While the outbox is still sending, the sink and the table are read at two
    /// moments, so the counts are shown without a verdict.
    /// </summary>
    private async Task<(string Text, bool EveryMailOnce)> CheckAtTheSinkAsync(bool drained)
    {
        await using var db = ServerStorage.CreateContext(options);
        // Both this table and the sink's counts go back to the start of the run, so the mail of
        // preparation and warm-up is checked as well.
        var rows = await db.Outbox.AsNoTracking().Select(m => new { m.Id, Sent = m.SentAt != null, GivenUp = m.GivenUpAt != null }).ToListAsync();
        var received = new Dictionary<long, int>();
        var foreign = 0;
        foreach (var (id, times) in smtp.ByMessageId)
        {
            var parts = id.Split('-');
            // An outbox Message-Id starts with "outbox", a dash and the row's number:
            // "outbox-42-x" belongs to row 42. Any other form counts as foreign, once for each
            // time it arrived.
            if (parts is ["outbox", var number, ..] && long.TryParse(number, CultureInfo.InvariantCulture, out var outboxId))
            {
                received[outboxId] = times;
            }
            else
            {
                foreign += times;
            }
        }

        var sent = rows.Where(r => r.Sent).ToList();
        var missing = sent.Count(r => !received.ContainsKey(r.Id));
        var twice = received.Count(r => r.Value > 1);
        // Includes a mail that arrived although its row was given up, since only rows with a
        // sending time are in the list.
        var notRecorded = received.Keys.Except(sent.Select(r => r.Id)).Count();
        // Given-up mails alone do not spoil the verdict; they are shown in the text. Without a
        // full drain the result is false, whatever the counts say.
        var once = drained && missing == 0 && twice == 0 && notRecorded == 0 && foreign == 0;
        var verdict = !drained ? "no verdict, the outbox was still sending" : once ? "every mail once" : "**not every mail once**";
        return ($"{smtp.Messages} messages, {received.Count} distinct outbox mails; of the outbox's {rows.Count} mails {sent.Count} sent, " +
            $"{rows.Count(r => r.GivenUp)} given up, {missing} sent but never received, {twice} received more than once, " +
            $"{notRecorded} received but not recorded as sent, {foreign} without an outbox Message-Id: {verdict}", once);
    }

    /// <summary>
    /// Also runs when the preparation failed half way, so it works from whatever the lists hold by
    /// then.
    /// </summary>
    public void Dispose()
    {
        // The first identity of each buyer is the rider already in riders; skipping it avoids
        // disposing its connection twice.
        foreach (var rider in riders.Concat(bareClients).Concat(buyers.Values.SelectMany(b => b.Skip(1))))
        {
            rider.Http.Dispose();
        }

        // The server goes first: it is the one that uses the sink, the database and the data
        // folder, which are removed after it.
        server.Dispose();
        bare.Dispose();
        smtp.Dispose();
        // Closes the idle connections this process keeps pooled to the database that is about to
        // be dropped.
        NpgsqlConnection.ClearAllPools();
        if (postgresDatabase is not null)
        {
            DropDatabase(postgresDatabase);
        }

        Directory.Delete(options.DataFolder, recursive: true);
    }

    /// <summary>
    /// Drops the run's database. After a long run the server's autovacuum may still be working on
    /// it, a session this role may not end: it is waited for.
    /// </summary>
    private void DropDatabase(string database)
    {
        // PostgreSQL does not let a session drop the database it is connected to, so this one
        // connects to "postgres" with the same server and login.
        var server = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString) { Database = "postgres" }.ConnectionString;
        // Only a refusal for lack of privilege is retried, a second apart. The 60th refusal, like
        // any other error, goes to the caller.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Blocks because Dispose is synchronous. FORCE ends the sessions still open on the
                // database.
                ExecuteAsync(server, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)").GetAwaiter().GetResult();
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege && attempt < 60)
            {
                Thread.Sleep(1000);
            }
        }
    }

    /// <summary>
    /// The first field of /proc/loadavg is the average over one minute: "0.52 0.58 0.59 1/467 1234"
    /// gives "0.52". Systems without that file show "?".
    /// </summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Chooses the goal by the operation's name, so a name changed in Operations must change here
    /// too; a name without an arm gets empty cells and no verdict.
    /// </summary>
    private (string Goal, string Met) Goal(string name, LoadResult r, double share, HasherCost cost)
    {
        // One wrong answer is enough to fail, however fast the rest were. A minimum share of 0
        // leaves only the latency to decide.
        string Check(double p99, double minShare) =>
            r.Failures == 0 && r.P99 <= p99 && share >= minShare ? "yes" : "no";
        // For login and registration the hash sets the pace: at 50 ms per hash on 8 cores the
        // ceiling is 160/s, and the goal 128/s. A miss also shows the rate against the hashes/s
        // measured on all cores.
        return name switch
        {
            "leeprovincias" or "leenaciones" or "leemunicipios (Valencia)" or "leemodalidades" or "listacircuitos" =>
                ("p99 ≤ 10, share ≥ 0.5", Check(10, 0.5)),
            "leecompras (8 purchases)" or "verificacompra" => ("p99 ≤ 10, share ≥ 0.25", Check(10, 0.25)),
            "registracompra" => OnPostgres ? ("p99 ≤ 10", Check(10, 0)) : ("p99 ≤ 50", Check(50, 0)),
            "leecliente (login)" or "grabacliente (new client)" =>
                ($"≥ 0.8 × {cost.CoresOverCost:F0} = {0.8 * cost.CoresOverCost:F0}/s", r.Failures == 0 && r.PerSecond >= 0.8 * cost.CoresOverCost ? "yes" : $"no ({r.PerSecond / cost.ParallelPerSecond:F2} of the hashes/s measured now)"),
            _ => ("", ""),
        };
    }

    /// <summary>
    /// The operations in the order they run. The order matters: registracompra buys under the
    /// riders' own NIFs too, so leecompras, which expects exactly the eight prepared purchases, has
    /// to come before it.
    /// </summary>
    private IEnumerable<Operation> Operations()
    {
        var today = DateTime.Today;
        // The invariant culture keeps the slashes: in a custom format "/" stands for the culture's
        // own date separator.
        string Day(int i) => today.AddDays(i % 8).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        yield return new("health (/salud)", (r, _) => r.Http.GetAsync("/salud"), a => a.Body == "__OK__");
        foreach (var (name, path) in CataloguePaths())
        {
            // Compares the bytes as they came, still compressed, so checking an answer costs the
            // client no decompression.
            yield return new(name, (r, _) => r.Http.GetAsync(path), a => a.IsExactly(catalogues[path]));
        }

        yield return new("listacircuitos", (r, _) => r.Http.PostAsync(ClientPath, ("accion", "listacircuitos")), a => a.IsExactly(catalogues["listacircuitos"]));
        yield return new("verificacompra", (r, i) => r.Http.PostAsync(PurchasePath, ("accion", "verificacompra"), ("NIF", r.Nif), ("FechaValidez", Day(i)), ("Circuito", CheckedCircuit)), a => a.Body.StartsWith("__OK__", StringComparison.Ordinal));
        yield return new("leecompras (8 purchases)", (r, _) => r.Http.GetAsync($"{PurchasePath}?accion=leecompras&cliente={r.Nif}"), a => Count(a.Body, "\"id\":") == HistoryLength);
        yield return new("verifica (payment check)", (r, _) => r.Http.PostAsync("/QNTR/api_tpv/poll_pago.php", ("accion", "verifica"), ("user", r.Nif)), a => a.Body == "PENDIENTE");
        yield return new("registracompra", (r, i) =>
        {
            // The first 960 requests use identity 0, the next 960 identity 1, and so on round the
            // four. Request 2000 is identity 2 with key 80: today, on circuit 10.
            var key = i % KeysPerIdentity;
            var identities = buyers[r.Nif];
            // The identity sends the request on its own connection, so the purchase and the login
            // behind it belong to the same NIF.
            return RecordPurchase(identities[i / KeysPerIdentity % identities.Length], Day(key), $"Circuito de pruebas {key / 8 % ExtraCircuits}");
        }, a => a.Body == "__OK__ Compra registrada");
        yield return new("leecliente (login)", (r, _) => LogIn(r), a => a.Body.Contains("\"NIF\"", StringComparison.Ordinal));
        // The request's number makes each NIF new, such as 10000000BN5, so that clients are
        // created and not met again.
        yield return new("grabacliente (new client)", (r, i) => Register(r, $"{r.Nif}N{i}"), a => a.Body.StartsWith("__OK__", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shared by the preparation, which stores the expected bytes under each path, and by
    /// Operations, which looks them up; one list keeps the keys equal. The municipality's name is
    /// escaped for its slash and accent.
    /// </summary>
    private static IEnumerable<(string Name, string Path)> CataloguePaths() =>
    [
        ("leeprovincias", "/QNTR/poblaciones.php?accion=leeprovincias"),
        ("leenaciones", "/QNTR/poblaciones.php?accion=leenaciones"),
        ("leemunicipios (Valencia)", "/QNTR/poblaciones.php?accion=leemunicipios&cual=" + Uri.EscapeDataString("Valencia/València")),
        ("leemodalidades", PurchasePath + "?accion=leemodalidades"),
    ];

    /// <summary>
    /// The order counts: connections, then accounts, then licences and circuits, then logins and
    /// history, and the expected catalogues last, when the circuits they list are all stored.
    /// </summary>
    private async Task PrepareAsync(int clients)
    {
        for (var i = 0; i < clients; i++)
        {
            riders.Add(new Rider(await HttpConnection.OpenAsync(backend), $"{10_000_000 + i}B"));
            bareClients.Add(new Rider(await HttpConnection.OpenAsync(bareUrl), ""));
        }

        // Identity k of rider i gets number k × clients + i, which never repeats: with 64 clients
        // rider 3 is also 67, 131 and 195, each added to 10,000,000.
        for (var i = 0; i < clients; i++)
        {
            var identities = new Rider[IdentitiesPerBuyer];
            identities[0] = riders[i];
            for (var k = 1; k < identities.Length; k++)
            {
                identities[k] = new Rider(await HttpConnection.OpenAsync(backend), $"{10_000_000 + (k * clients) + i}B");
            }

            buyers[riders[i].Nif] = identities;
        }

        var everyone = buyers.Values.SelectMany(b => b).ToList();
        await Task.WhenAll(everyone.Select(r => Register(r, r.Nif)));
        await using (var db = ServerStorage.CreateContext(options))
        {
            // Hashed once and shared by all the members: hashing is slow by design, and 64 riders
            // make 256 identities.
            var hash = Passwords.Hash(Password);
            db.FederationMembers.AddRange(everyone.Select(r => new FederationMember { Dni = r.Nif, PasswordHash = hash, Nombre = "Bench", Licencia = "BENCH" }));
            // Numbered from 0 without gaps, since the purchases build the circuit's name from a
            // remainder and rely on finding it.
            db.Circuits.AddRange(Enumerable.Range(0, circuits).Select(i => new Circuit { Nombre = $"Circuito de pruebas {i}", Responsable = "Bench", Telefono = "900 000 000", Email = "bench@circuito.example", SortOrder = 100 + i }));
            await db.SaveChangesAsync();
        }

        await Task.WhenAll(everyone.Select(LogIn));
        // The riders run side by side, but each one's purchases go one after another on its single
        // connection.
        await Task.WhenAll(riders.Select(async r =>
        {
            for (var day = 0; day < HistoryLength; day++)
            {
                var answer = await RecordPurchase(r, DateTime.Today.AddDays(day).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), HistoryCircuit);
                // Stops the run here; with a purchase missing, each leecompras answer would later
                // count as wrong.
                if (!answer.Body.StartsWith("__OK__", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException("Setting up the history failed: " + answer.Body);
                }
            }
        }));
        // Each catalogue is fetched twice, plain and with gzip accepted. Expected compares the two
        // and keeps the bytes of the second, the form the measured requests ask for.
        foreach (var (_, path) in CataloguePaths())
        {
            catalogues[path] = Expected(path, await riders[0].Http.GetAsync(path, gzip: false), await riders[0].Http.GetAsync(path));
        }

        catalogues["listacircuitos"] = Expected(
            "listacircuitos",
            await riders[0].Http.PostAsync(ClientPath, gzip: false, ("accion", "listacircuitos")),
            await riders[0].Http.PostAsync(ClientPath, ("accion", "listacircuitos")));
    }

    /// <summary>
    /// The bytes every answer of a catalogue must come as when gzip is accepted, once their
    /// uncompressed form is checked to be the plain answer's.
    /// </summary>
    private static byte[] Expected(string name, HttpAnswer plain, HttpAnswer accepted) =>
        !plain.Gzipped && plain.Status == 200 && accepted.Status == 200 && accepted.Plain.AsSpan().SequenceEqual(plain.Bytes)
            ? accepted.Bytes
            : throw new InvalidOperationException($"The compressed answer of {name} is not its plain answer");

    /// <summary>
    /// The NIF is separate from the rider because the preparation registers each rider's own, while
    /// grabacliente sends a new one over the same connection.
    /// </summary>
    private static Task<HttpAnswer> Register(Rider r, string nif) => r.Http.PostAsync(
        ClientPath,
        ("accion", "grabacliente"), ("user", nif), ("password", Password), ("nombre", "Bench"), ("fnacimiento", "01/01/1990"),
        ("nacionalidad", "España"), ("email", "bench@correo.example"), ("latitud", "0"), ("longitud", "0"));

    private static Task<HttpAnswer> LogIn(Rider r) =>
        r.Http.PostAsync(ClientPath, ("accion", "leecliente"), ("user", r.Nif), ("password", Password));

    /// <summary>
    /// Only NIF, day and circuit differ between purchases; the rest is fixed, so every request
    /// costs the server the same kind of work.
    /// </summary>
    private static Task<HttpAnswer> RecordPurchase(Rider r, string day, string circuit) => r.Http.PostAsync(
        PurchasePath,
        ("accion", "registracompra"), ("NIF", r.Nif), ("FechaValidez", day), ("Circuito", circuit),
        ("Responsable", "x"), ("Telefono", "x"), ("Email", "x"), ("ImportePagado", "15"), ("TipoCompra", "1"), ("Codigo", "TRZ1D"),
        ("Modalidad", "x"), ("Duracion", "1 dia"), ("EsFederado", "SI"), ("TieneLicencia", "SI"), ("NombreCliente", "Bench"),
        ("IDPago", "CON LICENCIA"), ("latitud", "0"), ("longitud", "0"));

    /// <summary>
    /// Counts occurrences that do not overlap, going on after the end of each match: "aa" is found
    /// twice in "aaaa". The part must not be empty, or the search would never move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// Runs one statement on a connection of its own and outside any explicit transaction, which
    /// CREATE DATABASE and DROP DATABASE require.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
