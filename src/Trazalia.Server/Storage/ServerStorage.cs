using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Npgsql;
using Trazalia.Server.Storage.Seeding;

namespace Trazalia.Server.Storage;

/// <summary>
/// Which database the services use, and bringing it up to date at start-up: the provider's
/// migrations in order (data kept), then the catalogues and demo data into empty tables.
/// </summary>
internal static class ServerStorage
{
    public const int DefaultPoolSize = 20;

    public const int DefaultAutoPrepared = 64;

    public const int MostReadConnections = 10;

    private static readonly string[] PoolSizeKeys = ["Maximum Pool Size", "MaxPoolSize"];
    private static readonly string[] AutoPrepareKeys = ["Max Auto Prepare", "MaxAutoPrepare"];
    private static readonly string[] SslModeKeys = ["SSL Mode", "SslMode"];

    public static void AddServerStorage(this IServiceCollection services, LocalServicesOptions options)
    {
        if (options.PostgresConnectionString is { } postgres)
        {
            var bounded = PostgresConnectionString(postgres);
            services.AddSingleton<PreparedReads>(_ => new PostgresPreparedReads(NpgsqlDataSource.Create(PostgresReadsConnectionString(bounded))));
            services.AddSingleton<PurchaseWrites>(_ => new PostgresPurchaseWrites(NpgsqlDataSource.Create(PostgresWritesConnectionString(bounded))));
            services.AddSingleton(_ => new PostgresHeldReads(NpgsqlDataSource.Create(PostgresHeldReadsConnectionString(bounded))));
            services.AddDbContextPool<ServerDb, PostgresServerDb>(o => QuietAboutRefusals(o.UseNpgsql(bounded)));
        }
        else
        {
            var sqlite = SqliteConnectionString(options);
            services.AddSingleton<PreparedReads>(_ => new SqlitePreparedReads(SqliteConnectionString(options, pooled: false)));
            services.AddSingleton<PurchaseWrites>(s => new SqlitePurchaseWrites(s.GetRequiredService<WriteBatcher>()));
            services.AddDbContextPool<ServerDb, SqliteServerDb>(o => QuietAboutRefusals(o.UseSqlite(sqlite).AddInterceptors(SqlitePragmas.Instance)));
        }
    }

    /// <summary>
    /// A failed save or command is an exception the caller sees: either an expected refusal (a
    /// unique key losing a race), which it answers and logs as such, or a fault that the host logs
    /// once as unhandled. EF's own error lines with stack traces would only repeat it.
    /// </summary>
    private static DbContextOptionsBuilder QuietAboutRefusals(DbContextOptionsBuilder options) =>
        options.ConfigureWarnings(w => w.Log((CoreEventId.SaveChangesFailed, LogLevel.Debug), (RelationalEventId.CommandError, LogLevel.Debug)));

    public static async Task PrepareAsync(LocalServicesOptions options, TimeProvider clock, CancellationToken ct)
    {
        await using var db = CreateContext(options);
        if (options.PostgresConnectionString is null)
        {
            await db.Database.OpenConnectionAsync(ct);
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
            await db.Database.CloseConnectionAsync();
        }

        await db.Database.MigrateAsync(ct);
        await CatalogueSeeder.SeedAsync(db, ct);
        if (options.SeedDemoData)
        {
            await DemoSeeder.SeedAsync(db, options, clock, ct);
        }
    }

    /// <summary>A context outside any host (start-up work and the benchmark's own set-up).</summary>
    public static ServerDb CreateContext(LocalServicesOptions options) =>
        options.PostgresConnectionString is { } postgres
            ? new PostgresServerDb(new DbContextOptionsBuilder<PostgresServerDb>().UseNpgsql(PostgresConnectionString(postgres)).Options)
            : new SqliteServerDb(new DbContextOptionsBuilder<SqliteServerDb>()
                .UseSqlite(SqliteConnectionString(options)).AddInterceptors(SqlitePragmas.Instance).Options);

    /// <summary>A context over a connection its caller keeps (the write batches' on SQLite), with the settings of the others.</summary>
    public static SqliteServerDb CreateSqliteContext(SqliteConnection connection)
    {
        var options = new DbContextOptionsBuilder<SqliteServerDb>().UseSqlite(connection).AddInterceptors(SqlitePragmas.Instance);
        QuietAboutRefusals(options);
        return new SqliteServerDb(options.Options);
    }

    /// <summary>
    /// PostgreSQL's connections are few (100 by default) and shared by every instance: without a
    /// pool size in the connection string, an instance keeps at most <see cref="DefaultPoolSize"/>,
    /// and a burst of requests waits for one of them instead of being refused by the server. The
    /// same few statements run over and over, so unless the string says otherwise they are
    /// prepared on the server once per connection rather than parsed and planned every time. A
    /// server on this machine's own loopback is spoken to without encryption unless the string asks
    /// for it: nothing said there leaves the machine, and encrypting it cost the server and the
    /// database a tenth of a purchase's time.
    /// </summary>
    public static string PostgresConnectionString(string configured)
    {
        var builder = new NpgsqlConnectionStringBuilder(configured);
        var given = new DbConnectionStringBuilder { ConnectionString = configured };
        if (!PoolSizeKeys.Any(given.ContainsKey))
        {
            builder.MaxPoolSize = DefaultPoolSize;
        }

        if (!AutoPrepareKeys.Any(given.ContainsKey))
        {
            builder.MaxAutoPrepare = DefaultAutoPrepared;
        }

        if (!SslModeKeys.Any(given.ContainsKey) && OnLoopback(builder.Host))
        {
            builder.SslMode = SslMode.Disable;
        }

        return builder.ConnectionString;
    }

    /// <summary>Whether every host the string names (a list, each perhaps with its port) is this machine's loopback.</summary>
    private static bool OnLoopback(string? hosts) =>
        !string.IsNullOrWhiteSpace(hosts) && hosts.Split(',', StringSplitOptions.TrimEntries).All(host =>
            host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPEndPoint.TryParse(host, out var endpoint) && IPAddress.IsLoopback(endpoint.Address))
            || host.StartsWith("localhost:", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The prepared reads have a few connections of their own, over which many requests' commands
    /// go out together (multiplexing) instead of each request waiting to hold a connection alone.
    /// </summary>
    public static string PostgresReadsConnectionString(string bounded)
    {
        var builder = new NpgsqlConnectionStringBuilder(bounded) { Multiplexing = true };
        builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, MostReadConnections);
        return builder.ConnectionString;
    }

    /// <summary>The reads that hold their connections have one each, whatever the pool size: none of them gives it back.</summary>
    public static string PostgresHeldReadsConnectionString(string bounded) =>
        new NpgsqlConnectionStringBuilder(bounded) { MaxPoolSize = PostgresHeldReads.MostConnections }.ConnectionString;

    /// <summary>The purchases' batches have a connection of their own per lane.</summary>
    public static string PostgresWritesConnectionString(string bounded)
    {
        var builder = new NpgsqlConnectionStringBuilder(bounded);
        builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, PostgresPurchaseWrites.Lanes);
        return builder.ConnectionString;
    }

    /// <summary>The prepared reads keep their read-only connections open themselves, out of the pool the writers share.</summary>
    public static string SqliteConnectionString(LocalServicesOptions options, bool pooled = true) =>
        $"Data Source={Path.Combine(options.DataFolder, "trazalia.db")};Pooling={pooled};Default Timeout=30";
}
