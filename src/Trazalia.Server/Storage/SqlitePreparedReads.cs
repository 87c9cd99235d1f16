using System.Collections.Concurrent;
using System.Data.Common;

namespace Trazalia.Server.Storage;

/// <summary>
/// A set of reader connections kept open, each keeping its statements prepared: a read takes an
/// idle one (or opens another), binds its values and steps the statement it already has. With WAL a
/// reader never waits for the writer. Readers beyond <see cref="MostIdle"/> are closed when done.
/// </summary>
internal sealed class SqlitePreparedReads(string connectionString) : PreparedReads, IDisposable
{
    private static readonly int MostIdle = Environment.ProcessorCount * 2;
    private readonly ConcurrentBag<SqliteReader> idle = [];

    public override Task<T> ReadAsync<T>(string sql, Func<DbDataReader, T> read, params object[] values)
    {
        var reader = idle.TryTake(out var kept) ? kept : SqliteReader.Open(connectionString);
        try
        {
            var result = reader.Read(sql, read, values);
            if (idle.Count < MostIdle)
            {
                idle.Add(reader);
            }
            else
            {
                reader.Dispose();
            }

            return Task.FromResult(result);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        while (idle.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }
}
