/*
 * Adds a claim token, a give-up time and a refusal count to the SQLite Outbox table, and Down
 * drops them with whatever they hold.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Trazalia.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class OutboxClaimsAndRefusals : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite has no Guid or date type, so this and GivenUpAt are stored as text; rows
            // already queued get null in both.
            migrationBuilder.AddColumn<Guid>(
                name: "ClaimToken",
                table: "Outbox",
                type: "TEXT",
                nullable: true);

            migrationBuilder.AddColumn<DateTime>(
                name: "GivenUpAt",
                table: "Outbox",
                type: "TEXT",
                nullable: true);

            // SQLite adds a NOT NULL column only with a non-null default, so mails already queued
            // start at 0 refusals.
            migrationBuilder.AddColumn<int>(
                name: "Refusals",
                table: "Outbox",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "ClaimToken",
                table: "Outbox");

            migrationBuilder.DropColumn(
                name: "GivenUpAt",
                table: "Outbox");

            migrationBuilder.DropColumn(
                name: "Refusals",
                table: "Outbox");
        }
    }
}
