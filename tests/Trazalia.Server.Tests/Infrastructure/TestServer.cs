using Npgsql;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>The local services on free loopback ports, with a temporary data folder and a database of their own.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string? postgresDatabase;

    private TestServer(LocalServices services, LocalServicesOptions options, string? postgresDatabase)
    {
        Services = services;
        Options = options;
        this.postgresDatabase = postgresDatabase;
    }

    public LocalServices Services { get; }

    public LocalServicesOptions Options { get; }

    public string MailFolder => Path.Combine(Services.DataFolder, "mail");

    public static async Task<TestServer> StartAsync(string database, Action<LocalServicesOptions>? configure = null, TimeProvider? clock = null, RecordingLog? log = null)
    {
        var (options, postgresDatabase) = await NewStorageAsync(database);
        configure?.Invoke(options);
        return new TestServer(await LocalServices.StartAsync(options, clock ?? TimeProvider.System, log, CancellationToken.None), options, postgresDatabase);
    }

    /// <summary>Settings for a data folder and, on PostgreSQL, a database of their own, still empty.</summary>
    public static async Task<(LocalServicesOptions Options, string? PostgresDatabase)> NewStorageAsync(string database)
    {
        var options = new LocalServicesOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "trazalia-tests", Guid.NewGuid().ToString("N")),
            BackendPort = 0,
            PortalPort = 0,
            MedicalPort = 0,
        };
        string? postgresDatabase = null;
        if (database == Database.Postgres)
        {
            postgresDatabase = "trazalia_test_" + Guid.NewGuid().ToString("N");
            await ExecuteOnServerAsync($"CREATE DATABASE {postgresDatabase}");
            // Test servers share one PostgreSQL server and its hundred connections: each keeps to a
            // few. The prepared reads open as many again as this pool, and the two-process test
            // runs two servers, so a busy run with several such servers at once stays well inside.
            options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(Database.PostgresServer) { Database = postgresDatabase, MaxPoolSize = 8 }.ConnectionString;
        }

        Directory.CreateDirectory(options.DataFolder);
        return (options, postgresDatabase);
    }

    public static async Task DropStorageAsync(LocalServicesOptions options, string? postgresDatabase)
    {
        NpgsqlConnection.ClearAllPools();
        if (postgresDatabase is not null)
        {
            // Not WITH (FORCE): that refuses outright while an autovacuum worker is in the database,
            // a session this role may not end. The role ends its own sessions there; a plain drop
            // then stops the autovacuum workers itself and waits for them.
            await ExecuteOnServerAsync(
                $"SELECT pg_terminate_backend(pid, 10000) FROM pg_stat_activity WHERE datname = '{postgresDatabase}' AND usename = current_user AND pid <> pg_backend_pid()");
            await ExecuteOnServerAsync($"DROP DATABASE IF EXISTS {postgresDatabase}");
        }

        try
        {
            Directory.Delete(options.DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a closing connection; the folder is under the temporary folder.
        }
    }

    /// <summary>A rider's HTTP client for one of the sites, with its own cookies.</summary>
    public Rider Backend() => new(Services.BackendUrl);

    public Rider Portal() => new(Services.PortalUrl);

    /// <summary>Direct access to the database, for fixtures the HTTP surface does not offer (federation members).</summary>
    internal ServerDb OpenDb() => ServerStorage.CreateContext(Options);

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        await DropStorageAsync(Options, postgresDatabase);
    }

    private static async Task ExecuteOnServerAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Database.PostgresServer);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
