namespace Trazalia.Server;

/// <summary>Settings of the local services: ports, storage, mail and the demo data.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>Folder for the SQLite database and the .eml files of unsent-by-SMTP mail.</summary>
    public string DataFolder { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Trazalia", "server");

    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Least level written to the log: warnings by default, "Information" for a line per request.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Port of the backend site; 0 picks a free port.</summary>
    public int BackendPort { get; set; } = 5180;

    /// <summary>Port of the federation portal and website; 0 picks a free port.</summary>
    public int PortalPort { get; set; } = 5181;

    /// <summary>Port of the medical-centre service; 0 picks a free port.</summary>
    public int MedicalPort { get; set; } = 5182;

    /// <summary>PostgreSQL connection string; null keeps SQLite in the data folder (WAL).</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>While set, "leecliente" answers "__FAIL__ __MTO__".</summary>
    public bool Maintenance { get; set; }

    /// <summary>Identity number whose purchases are recorded as tests, without payment.</summary>
    public string TestIdentity { get; set; } = "90817263S";

    /// <summary>SMTP server; without it mail is written as .eml files under the data folder.</summary>
    public string? SmtpHost { get; set; }

    public int SmtpPort { get; set; } = 587;

    public string? SmtpUser { get; set; }

    public string? SmtpPassword { get; set; }

    /// <summary>SMTP connections the outbox sends over in parallel, each reused for one mail after another: one per core, 4 to 16.</summary>
    public int SmtpConnections { get; set; } = Math.Clamp(Environment.ProcessorCount, 4, 16);

    /// <summary>
    /// Nice value of the outbox's threads (Linux; a lower thread priority elsewhere); above 0 the
    /// requests come first. 0, as the requests: measured, a raised value did not shorten the
    /// purchases' latency and let other work on the host starve the outbox.
    /// </summary>
    public int OutboxNice { get; set; }

    /// <summary>
    /// Requests in flight on average at which the outbox's background rounds go on over one
    /// connection only, leaving the processors to the requests (twice the cores by default; 0
    /// never). Measured with 64 connections buying as fast as they could, the purchases' p99 fell
    /// from 41–60 to 20–24 ms on SQLite and from 21–25 to 8–13 ms on PostgreSQL.
    /// </summary>
    public int OutboxGivesWayAt { get; set; } = 2 * Environment.ProcessorCount;

    public string SmtpFrom { get; set; } = "Trazalia <no-responder@trazalia.example>";

    /// <summary>Where the insurer's purchase notices go; empty means they cannot be sent.</summary>
    public string InsurerAddress { get; set; } = "avisos@aseguradora.example";

    /// <summary>The insurer named on the cover certificate.</summary>
    public string InsurerName { get; set; } = "Aseguradora de Demostración, S.A.";

    /// <summary>The insurer's policy that the certificates fall under.</summary>
    public string PolicyNumber { get; set; } = "DEMO-TRZ-2027-0001";

    /// <summary>The insurer's 24-hour emergency line, printed on the certificate.</summary>
    public string EmergencyTelephone { get; set; } = "900 000 000";

    /// <summary>Where the federation's purchase notices go.</summary>
    public string FederationAddress { get; set; } = "licencias@federacion.example";

    /// <summary>Seed the demo clients, portal members, circuits and cover types into an empty database.</summary>
    public bool SeedDemoData { get; set; } = true;

    /// <summary>Password of every seeded demo account.</summary>
    public string DemoPassword { get; set; } = "Trazalia2025";

    /// <summary>Login attempts allowed per identity number within <see cref="AttemptWindowMinutes"/>; a successful one starts the count afresh.</summary>
    public int LoginAttemptsPerWindow { get; set; } = 10;

    /// <summary>Password recoveries allowed per identity number within <see cref="AttemptWindowMinutes"/>.</summary>
    public int RecoveriesPerWindow { get; set; } = 3;

    /// <summary>Receipt re-sends ("reenviaemail") allowed per client within <see cref="AttemptWindowMinutes"/>.</summary>
    public int ResendsPerWindow { get; set; } = 5;

    public int AttemptWindowMinutes { get; set; } = 15;
}
