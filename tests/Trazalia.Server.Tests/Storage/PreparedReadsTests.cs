/*
 * Checks what two kinds of kept-open readers do between reads, each against a real database. The
 * SQLite test reads through SqlitePreparedReads while a separate connection writes and checkpoints
 * the same file. The PostgreSQL test uses the server process id as the mark of a connection: equal
 * ids mean it was kept, and another id after the process is ended means it was replaced.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Trazalia.Server.Storage;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Storage;

public sealed class PreparedReadsTests
{
    /// <summary>
    /// A kept-open reader that stopped at its first row holds no snapshot afterwards: the writer's
    /// log can be checkpointed away at once, and the next read sees what was written since.
    /// </summary>
    [Fact]
    public async Task SqliteReadersKeepNoSnapshotBetweenReads()
    {
        // A name of its own for each run keeps parallel or aborted runs from meeting in the same
        // file.
        var file = Path.Combine(Path.GetTempPath(), "trazalia-reads-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            await using var writer = new SqliteConnection($"Data Source={file};Pooling=False");
            await writer.OpenAsync();
            await ExecuteAsync(writer, "PRAGMA journal_mode=WAL; CREATE TABLE t (a INTEGER); INSERT INTO t VALUES (1), (2), (3);");
            using var reads = new SqlitePreparedReads($"Data Source={file};Pooling=False");
            const string count = "SELECT count(*) FROM t WHERE a >= $1";

            // The callback takes one of three matching rows and leaves the rest unread, so the
            // statement is not run to its end by the caller; the reader itself has to finish with
            // it.
            Assert.True(await reads.ReadAsync("SELECT a FROM t WHERE a >= $1", rows => rows.Read(), 1L));
            Assert.Equal(3L, await reads.ReadAsync(count, rows => rows.Read() ? rows.GetInt64(0) : -1, 1L));
            await ExecuteAsync(writer, "INSERT INTO t VALUES (4);");
            await using (var checkpoint = writer.CreateCommand())
            {
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                await using var result = await checkpoint.ExecuteReaderAsync();
                Assert.True(await result.ReadAsync());
                Assert.Equal(0L, result.GetInt64(0));
            }

            Assert.Equal(4L, await reads.ReadAsync(count, rows => rows.Read() ? rows.GetInt64(0) : -1, 1L));
            // The same SQL with another value: only the row 4 is at least 4, so 1 shows that the
            // parameter is bound anew on each read.
            Assert.Equal(1L, await reads.ReadAsync(count, rows => rows.Read() ? rows.GetInt64(0) : -1, 4L));
        }
        finally
        {
            // Both connections are already disposed here, as they belong to the try block, so the
            // files can be deleted; File.Delete accepts that the log files may be gone.
            SqliteConnection.ClearAllPools();
            foreach (var path in new[] { file, file + "-wal", file + "-shm" })
            {
                File.Delete(path);
            }
        }
    }

    /// <summary>
    /// A held PostgreSQL connection whose server process went away fails the read it was on, and
    /// the next read goes out over a new connection, its statement prepared there anew.
    /// </summary>
    [Theory, OnPostgres]
    public async Task AHeldPostgresConnectionThatBrokeIsReplacedOnTheNextRead(string database)
    {
        var server = await SharedServers.GetAsync(database);
        await using var reads = new PostgresHeldReads(NpgsqlDataSource.Create(server.Options.PostgresConnectionString!));
        using var held = reads.Hold();
        // Adding the parameter makes the result depend on it: 0 gives the plain process id, 1
        // gives the id plus one.
        const string process = "SELECT pg_backend_pid() + $1";
        var first = held.Read(process, rows => rows.Read() ? rows.GetInt32(0) : -1, 0);
        Assert.Equal(first, held.Read(process, rows => rows.Read() ? rows.GetInt32(0) : -1, 0));

        await using (var other = new NpgsqlConnection(server.Options.PostgresConnectionString))
        {
            await other.OpenAsync();
            await using var end = new NpgsqlCommand("SELECT pg_terminate_backend($1)", other) { Parameters = { new() { Value = first } } };
            Assert.Equal(true, await end.ExecuteScalarAsync());
        }

        // The break must reach the caller and not be hidden by a silent retry. ThrowsAny also
        // accepts subclasses, such as the error a server sends as it ends a session.
        Assert.ThrowsAny<NpgsqlException>(() => held.Read(process, rows => rows.Read(), 0));
        var second = held.Read(process, rows => rows.Read() ? rows.GetInt32(0) : -1, 1);
        Assert.NotEqual(first + 1, second);
        // A read without a row would give -1, which also differs from the first id, so the sign is
        // checked too.
        Assert.True(second > 1);
    }

    /// <summary>
    /// Runs all statements in the text and drops any rows they return, which is why the checkpoint,
    /// whose row matters, is not run through it.
    /// </summary>
    private static async Task ExecuteAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}
