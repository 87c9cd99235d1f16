/*
 * Covers two sides of storage: what servers on the same database share, and how a configured
 * PostgreSQL connection string is completed. The first two tests start a server, then a second one
 * from the first one's options, and send requests to both. The others need no database: they pass
 * a string through ServerStorage and parse the result with Npgsql's builder, so they compare
 * settings and not text.
 */
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Storage;

public sealed class StorageTests
{
    /// <summary>
    /// A second instance on the same database migrates nothing away and serves the first one's
    /// sessions: they live in the database, with the cookie keys.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task SecondInstanceOnTheSameDatabaseKeepsDataAndSessions(string database)
    {
        var nif = Nifs.New();
        await using var first = await TestServer.StartAsync(database);
        using var rider = first.Backend();
        await rider.RegisterAsync(nif, "guardada1");
        await rider.LogInAsync(nif, "guardada1");

        await using var second = await LocalServices.StartAsync(first.Options);
        // The rider logged in only on the first server; the empty list comes from the second,
        // which accepts that session.
        var history = await rider.GetAsync(new Uri(second.BackendUrl, "/QNTR/gestioncompras.php?accion=leecompras&cliente=" + nif).ToString());
        Assert.Equal("[]", history.Body);
        var provinces = await rider.GetAsync(new Uri(second.BackendUrl, "/QNTR/poblaciones.php?accion=leeprovincias").ToString());
        // The second start must leave the reference data as it was: fewer than 52 would mean rows
        // lost, more would mean rows filled in again.
        Assert.Equal(52, Json.Records(provinces.Body).Count);
        using var other = new Rider(second.BackendUrl);
        // A client without any session, so this login depends on the account and password the
        // first server stored.
        Assert.Equal(nif, Json.Records((await other.LogInAsync(nif, "guardada1")).Body)[0]["NIF"]);
    }

    /// <summary>The login limit is counted in the database, so guesses spread over instances share it.</summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task TheLoginLimitCountsAttemptsOnEveryInstance(string database)
    {
        var nif = Nifs.New();
        // Four is low enough to use up with two wrong passwords on each server, while a count kept
        // per server would stand at only two.
        await using var first = await TestServer.StartAsync(database, o => o.LoginAttemptsPerWindow = 4);
        await using var second = await LocalServices.StartAsync(first.Options);
        using var one = first.Backend();
        using var other = new Rider(second.BackendUrl);
        await one.RegisterAsync(nif, "correcta1");

        Assert.Equal("__FAIL__ USUARIO", (await one.LogInAsync(nif, "mala1")).Body);
        Assert.Equal("__FAIL__ USUARIO", (await other.LogInAsync(nif, "mala2")).Body);
        Assert.Equal("__FAIL__ USUARIO", (await one.LogInAsync(nif, "mala3")).Body);
        Assert.Equal("__FAIL__ USUARIO", (await other.LogInAsync(nif, "mala4")).Body);
        // The password is now right and still refused, on both servers, so a used-up limit
        // outweighs a correct login.
        Assert.Equal("__FAIL__ INTENTOS", (await other.LogInAsync(nif, "correcta1")).Body);
        Assert.Equal("__FAIL__ INTENTOS", (await one.LogInAsync(nif, "correcta1")).Body);
    }

    /// <summary>
    /// The pool is 20 when the string gives no size; a given size is kept, whether below or above
    /// that. The spellings are aliases Npgsql accepts for one setting, so searching for a single
    /// spelling would miss some.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=trazalia", 20)]
    [InlineData("Host=db;Database=trazalia;Maximum Pool Size=5", 5)]
    [InlineData("Host=db;Database=trazalia;maxpoolsize=7", 7)]
    [InlineData("Host=db;Database=trazalia;MaxPoolSize=300", 300)]
    public void PostgresPoolIsBoundedUnlessTheConnectionStringSizesIt(string configured, int pool) =>
        Assert.Equal(pool, new Npgsql.NpgsqlConnectionStringBuilder(Trazalia.Server.Storage.ServerStorage.PostgresConnectionString(configured)).MaxPoolSize);

    /// <summary>
    /// Zero is also Npgsql's own default, so the value alone cannot tell a setting that was given
    /// from one left out; an explicit 0 must stay 0 and not become 64.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=trazalia", 64)]
    [InlineData("Host=db;Database=trazalia;Max Auto Prepare=0", 0)]
    public void PostgresStatementsArePreparedUnlessTheConnectionStringSaysOtherwise(string configured, int prepared) =>
        Assert.Equal(prepared, new Npgsql.NpgsqlConnectionStringBuilder(Trazalia.Server.Storage.ServerStorage.PostgresConnectionString(configured)).MaxAutoPrepare);

    [Theory]
    [InlineData("Host=127.0.0.1;Database=trazalia", Npgsql.SslMode.Disable)]
    [InlineData("Host=localhost;Port=5433;Database=trazalia", Npgsql.SslMode.Disable)]
    [InlineData("Host=[::1]:5432,127.0.0.2;Database=trazalia", Npgsql.SslMode.Disable)]
    [InlineData("Host=::1;Database=trazalia", Npgsql.SslMode.Disable)]
    [InlineData("Host=127.0.0.1;Database=trazalia;SSL Mode=Require", Npgsql.SslMode.Require)]
    [InlineData("Host=127.0.0.1;Database=trazalia;SslMode=VerifyFull", Npgsql.SslMode.VerifyFull)]
    [InlineData("Host=db;Database=trazalia", Npgsql.SslMode.Prefer)]
    [InlineData("Host=127.0.0.1,db;Database=trazalia", Npgsql.SslMode.Prefer)]
    [InlineData("Host=10.0.0.5;Database=trazalia", Npgsql.SslMode.Prefer)]
    public void PostgresOnTheLoopbackIsNotEncryptedUnlessTheConnectionStringAsks(string configured, Npgsql.SslMode mode) =>
        Assert.Equal(mode, new Npgsql.NpgsqlConnectionStringBuilder(Trazalia.Server.Storage.ServerStorage.PostgresConnectionString(configured)).SslMode);

    [Theory]
    [InlineData("Host=db;Database=trazalia", 10)]
    [InlineData("Host=db;Database=trazalia;Maximum Pool Size=5", 5)]
    public void PostgresReadsMultiplexOverAFewConnectionsOfTheirOwn(string configured, int pool)
    {
        // The reads' string is derived from the completed one, not from the configured text. With
        // no size given, the pool of 20 becomes 10 for reads, while a configured 5 stays 5, so the
        // size is capped and not halved.
        var reads = new Npgsql.NpgsqlConnectionStringBuilder(Trazalia.Server.Storage.ServerStorage.PostgresReadsConnectionString(Trazalia.Server.Storage.ServerStorage.PostgresConnectionString(configured)));
        Assert.True(reads.Multiplexing);
        Assert.Equal(pool, reads.MaxPoolSize);
        Assert.Equal(64, reads.MaxAutoPrepare);
    }
}
