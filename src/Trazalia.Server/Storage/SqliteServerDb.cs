/*
 * Gives SQLite contexts a type that WriteBatcher and WriteGate test for.
 */
using Microsoft.EntityFrameworkCore;

namespace Trazalia.Server.Storage;

public sealed class SqliteServerDb(DbContextOptions<SqliteServerDb> options) : ServerDb(options);
