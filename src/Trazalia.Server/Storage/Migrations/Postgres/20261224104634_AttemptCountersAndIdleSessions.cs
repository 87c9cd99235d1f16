/*
 * Adds a last-seen time to BackendSessions, creates AttemptCounters with an index on its window
 * end, and indexes sessions by ClientNif. The new time is filled from CreatedAt right after the
 * column is added, and IdentityNumberCase.Raise runs last on the same builder. Down removes the
 * table, the index and the column.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Trazalia.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class AttemptCountersAndIdleSessions : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The column is required, so existing rows need some value; year 1 stands in only
            // until the update that follows.
            migrationBuilder.AddColumn<DateTime>(
                name: "LastSeenAt",
                table: "BackendSessions",
                type: "timestamp with time zone",
                nullable: false,
                defaultValue: new DateTime(1, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified));

            // Must run after AddColumn: a session created at 10:00 gets LastSeenAt 10:00 instead
            // of year 1.
            migrationBuilder.Sql("""UPDATE "BackendSessions" SET "LastSeenAt" = "CreatedAt";""");

            // Key is the primary key, so each key has one counter row.
            migrationBuilder.CreateTable(
                name: "AttemptCounters",
                columns: table => new
                {
                    Key = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Count = table.Column<int>(type: "integer", nullable: false),
                    WindowEnds = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AttemptCounters", x => x.Key);
                });

            migrationBuilder.CreateIndex(
                name: "IX_BackendSessions_ClientNif",
                table: "BackendSessions",
                column: "ClientNif");

            migrationBuilder.CreateIndex(
                name: "IX_AttemptCounters_WindowEnds",
                table: "AttemptCounters",
                column: "WindowEnds");

            IdentityNumberCase.Raise(migrationBuilder);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping the table also removes its WindowEnds index; the BackendSessions index
            // needs its own step because that table stays.
            migrationBuilder.DropTable(
                name: "AttemptCounters");

            migrationBuilder.DropIndex(
                name: "IX_BackendSessions_ClientNif",
                table: "BackendSessions");

            migrationBuilder.DropColumn(
                name: "LastSeenAt",
                table: "BackendSessions");
        }
    }
}
