namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>The databases every test runs on.</summary>
public static class Database
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Connection string of a PostgreSQL server the tests may create databases on.</summary>
    public static string? PostgresServer => Environment.GetEnvironmentVariable("TRAZALIA_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
}
