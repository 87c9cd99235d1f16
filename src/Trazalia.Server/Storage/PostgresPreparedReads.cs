using System.Data.Common;
using Npgsql;

namespace Trazalia.Server.Storage;

/// <summary>
/// Reads on a multiplexing data source of their own: each command is prepared on the server once
/// per connection by the data source's automatic preparation.
/// </summary>
internal sealed class PostgresPreparedReads(NpgsqlDataSource source) : PreparedReads, IAsyncDisposable
{
    public override async Task<T> ReadAsync<T>(string sql, Func<DbDataReader, T> read, params object[] values)
    {
        await using var command = source.CreateCommand(sql);
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = values[i] });
        }

        await using var rows = await command.ExecuteReaderAsync();
        return read(rows);
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}
