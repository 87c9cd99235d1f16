using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Trazalia.Server.Storage;

/// <summary>Tells a unique-key refusal (the expected outcome of a race) from other storage failures.</summary>
internal static class UniqueViolation
{
    public static bool Is(DbUpdateException e) => e.InnerException is { } inner && Is(inner);

    /// <summary>The driver's own error, as plain commands throw it.</summary>
    public static bool Is(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };
}
