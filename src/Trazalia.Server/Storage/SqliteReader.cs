/*
 * Keeps one SQLite connection open and reuses a prepared command for each distinct SQL text.
 * SqlitePreparedReads lends a reader to one read at a time, which matters because the commands and
 * their parameters are shared between reads without a lock.
 */
using System.Globalization;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Trazalia.Server.Storage;

/// <summary>One open, read-only SQLite connection and the commands it has prepared, by their SQL. Used by one read at a time.</summary>
internal sealed class SqliteReader : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    private SqliteReader(SqliteConnection connection) => this.connection = connection;

    public static SqliteReader Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var settings = connection.CreateCommand();
            // query_only makes SQLite refuse writes on this connection; busy_timeout lets a locked
            // database be waited for up to 30,000 ms.
            settings.CommandText = "PRAGMA query_only=1; PRAGMA busy_timeout=30000;";
            settings.ExecuteNonQuery();
            return new SqliteReader(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public T Read<T>(string sql, Func<DbDataReader, T> read, object[] values)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            // Parameters are named by position, so two values bind to $1 and $2 in the SQL.
            for (var i = 0; i < values.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter("$" + (i + 1).ToString(CultureInfo.InvariantCulture), values[i]));
            }

            command.Prepare();
            commands.Add(sql, command);
        }

        // A reused command still holds the previous read's values. The same SQL must come with the
        // same number of values: with fewer, the old ones stay bound.
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i];
        }

        // The rows close on return, so the callback must read what it needs before returning, not
        // hand back a lazy sequence.
        using var rows = command.ExecuteReader();
        return read(rows);
    }

    public void Dispose()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        connection.Dispose();
    }
}
