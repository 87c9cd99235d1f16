/*
 * Gives PostgreSQL its own context type, to which EF ties migrations.
 */
using Microsoft.EntityFrameworkCore;

namespace Trazalia.Server.Storage;

public sealed class PostgresServerDb(DbContextOptions<PostgresServerDb> options) : ServerDb(options);
