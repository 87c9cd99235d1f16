using System.Data.Common;

namespace Trazalia.Server.Storage;

/// <summary>
/// The few reads a rider repeats on nearly every request, run as plain prepared commands rather
/// than EF queries: on these paths EF's own work (a context, the query pipeline, and on SQLite a
/// statement prepared anew on every execution) cost more than the database. The answer is always
/// read from the database, so it is as exact as the query. The SQL names its values $1, $2… in order.
/// </summary>
internal abstract class PreparedReads
{
    public abstract Task<T> ReadAsync<T>(string sql, Func<DbDataReader, T> read, params object[] values);
}
