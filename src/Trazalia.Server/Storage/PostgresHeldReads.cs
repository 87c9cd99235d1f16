using System.Data.Common;
using Npgsql;

namespace Trazalia.Server.Storage;

/// <summary>
/// Connections each held open by the one thread that reads over it, for reads that wait on the
/// database directly rather than through the thread pool (<see cref="ReadBatcher{TKey, TValue}"/>);
/// every statement is prepared on its connection once.
/// </summary>
internal sealed class PostgresHeldReads(NpgsqlDataSource source) : IAsyncDisposable
{
    /// <summary>The connections held at most: one per reader of the three keyed reads (the purchase checks, the history marks and the buyers).</summary>
    public const int MostConnections = 3 * ReadBatcher<string, string>.Readers;

    /// <summary>A connection of its own for one thread; it opens with its first read.</summary>
    public Connection Hold() => new(source);

    public ValueTask DisposeAsync() => source.DisposeAsync();

    internal sealed class Connection(NpgsqlDataSource source) : IDisposable
    {
        private readonly Dictionary<string, NpgsqlCommand> prepared = new(StringComparer.Ordinal);
        private NpgsqlConnection? connection;

        /// <summary>Runs <paramref name="sql"/> with its $1, $2… given in order and reads its rows.</summary>
        public T Read<T>(string sql, Func<DbDataReader, T> read, params object[] values)
        {
            try
            {
                connection ??= source.OpenConnection();
                if (prepared.TryGetValue(sql, out var command))
                {
                    for (var i = 0; i < values.Length; i++)
                    {
                        command.Parameters[i].Value = values[i];
                    }
                }
                else
                {
                    command = new NpgsqlCommand(sql, connection);
                    foreach (var value in values)
                    {
                        command.Parameters.Add(new NpgsqlParameter { Value = value });
                    }

                    command.Prepare();
                    prepared.Add(sql, command);
                }

                using var rows = command.ExecuteReader();
                return read(rows);
            }
            catch
            {
                // A connection a read failed on is not trusted again: the next read opens another.
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            foreach (var command in prepared.Values)
            {
                command.Dispose();
            }

            prepared.Clear();
            connection?.Dispose();
            connection = null;
        }
    }
}
