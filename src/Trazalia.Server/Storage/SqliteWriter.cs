using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Trazalia.Server.Storage;

/// <summary>
/// The write batches' one SQLite connection, kept open for the life of the services: an EF context
/// over it for the units written with EF, and plain commands prepared once by their SQL for the
/// units on the hot path, which bind their values and step a statement they already have. Used
/// by one batch at a time.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);
    private IDbContextTransaction? transaction;

    private SqliteWriter(SqliteConnection connection, ServerDb db)
    {
        this.connection = connection;
        Db = db;
    }

    /// <summary>The EF context over the writer's connection; its changes are cleared after each unit.</summary>
    public ServerDb Db { get; }

    public static SqliteWriter Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        var db = ServerStorage.CreateSqliteContext(connection);
        try
        {
            db.Database.OpenConnection();
            db.Database.AutoSavepointsEnabled = false;
            return new SqliteWriter(connection, db);
        }
        catch
        {
            db.Dispose();
            connection.Dispose();
            throw;
        }
    }

    public void Begin() => transaction = Db.Database.BeginTransaction();

    public void Commit()
    {
        transaction?.Commit();
        EndTransaction();
    }

    public void Savepoint() => Execute("SAVEPOINT unit");

    public void ReleaseSavepoint() => Execute("RELEASE unit");

    public void RollbackToSavepoint()
    {
        Execute("ROLLBACK TO unit");
        Execute("RELEASE unit");
    }

    /// <summary>Runs a statement with its values as $1, $2…; the rows it changed.</summary>
    public int Execute(string sql, params object?[] values) => Command(sql, values).ExecuteNonQuery();

    /// <summary>Runs a statement with its values as $1, $2…; the first column of its first row, or null.</summary>
    public object? Scalar(string sql, params object?[] values) => Command(sql, values).ExecuteScalar();

    public void Dispose()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        transaction?.Dispose();
        Db.Dispose();
        connection.Dispose();
    }

    private SqliteCommand Command(string sql, object?[] values)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < values.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter("$" + (i + 1).ToString(CultureInfo.InvariantCulture), values[i] ?? DBNull.Value));
            }

            command.Prepare();
            commands.Add(sql, command);
        }

        command.Transaction = transaction?.GetDbTransaction() as SqliteTransaction;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }

        return command;
    }

    private void EndTransaction()
    {
        transaction?.Dispose();
        transaction = null;
        Db.ChangeTracker.Clear();
    }
}
