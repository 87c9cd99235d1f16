/*
 * Replaces the attachment bytes and name kept in each SQLite Outbox row with one nullable integer,
 * CertificateFor, and Down reverses the columns but not their content.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Trazalia.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class CertificateAtSendTime : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Nothing copies the old values first, so a mail already queued with an attachment
            // loses it here and has null in CertificateFor.
            migrationBuilder.DropColumn(
                name: "Attachment",
                table: "Outbox");

            migrationBuilder.DropColumn(
                name: "AttachmentName",
                table: "Outbox");

            migrationBuilder.AddColumn<long>(
                name: "CertificateFor",
                table: "Outbox",
                type: "INTEGER",
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "CertificateFor",
                table: "Outbox");

            // Both columns return as nullable because existing rows have no value to give them;
            // they hold null after a rollback.
            migrationBuilder.AddColumn<byte[]>(
                name: "Attachment",
                table: "Outbox",
                type: "BLOB",
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "AttachmentName",
                table: "Outbox",
                type: "TEXT",
                nullable: true);
        }
    }
}
