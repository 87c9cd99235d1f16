/*
 * Replaces the stored attachment bytes and name in Outbox with one nullable bigint,
 * CertificateFor; Down restores the old column layout but not the data.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Trazalia.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class CertificateAtSendTime : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Dropping these columns deletes the values held in existing rows, and no step copies
            // them into CertificateFor first.
            migrationBuilder.DropColumn(
                name: "Attachment",
                table: "Outbox");

            migrationBuilder.DropColumn(
                name: "AttachmentName",
                table: "Outbox");

            // Nullable, so rows already in the table take null and no default is needed.
            migrationBuilder.AddColumn<long>(
                name: "CertificateFor",
                table: "Outbox",
                type: "bigint",
                nullable: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "CertificateFor",
                table: "Outbox");

            // Nullable for the same reason: existing rows come back with null here.
            migrationBuilder.AddColumn<byte[]>(
                name: "Attachment",
                table: "Outbox",
                type: "bytea",
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "AttachmentName",
                table: "Outbox",
                type: "text",
                nullable: true);
        }
    }
}
