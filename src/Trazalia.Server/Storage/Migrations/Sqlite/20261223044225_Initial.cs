/*
 * Creates the starting schema of a SQLite database: fourteen tables, then the indexes that speed
 * up lookups and enforce uniqueness. Indexes come last because each needs its table to exist. No
 * table declares a foreign key, so links such as a purchase's PaymentId are not checked by the
 * database, and the tables can be created or dropped in any order. What the database does enforce
 * is the primary keys, the required columns and the unique indexes. Down drops each table, which
 * deletes its rows and indexes too.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Trazalia.Server.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Key has no generated value, so the inserting code must supply a distinct one.
            // ClientNif is required, so a row here cannot exist without it. SQLite has no date
            // type: the DateTime columns are stored as text with the year first, so comparing the
            // text also gives time order, as long as the values share one time zone.
            migrationBuilder.CreateTable(
                name: "BackendSessions",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    ClientNif = table.Column<string>(type: "TEXT", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_BackendSessions", x => x.Key);
                });

            // Id comes from SQLite on insert. SortOrder has no unique index, so two rows may share
            // a value, and a query that orders by it alone leaves the order of such ties open.
            migrationBuilder.CreateTable(
                name: "Circuits",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Nombre = table.Column<string>(type: "TEXT", nullable: false),
                    Responsable = table.Column<string>(type: "TEXT", nullable: false),
                    Telefono = table.Column<string>(type: "TEXT", nullable: false),
                    Email = table.Column<string>(type: "TEXT", nullable: false),
                    SortOrder = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // With Autoincrement the id of a deleted row is not handed out again, so an
                    // old id kept elsewhere cannot come to mean a newer row.
                    table.PrimaryKey("PK_Circuits", x => x.Id);
                });

            // The length of 20 on Nif belongs to the EF model; the column is plain TEXT, and
            // SQLite itself accepts longer values. TemporaryPasswordHash and
            // TemporaryPasswordExpiresAt are nullable one by one, so the database does not stop a
            // hash from being stored without an expiry. The personal and address columns are
            // required: a value that is not known has to be written as an empty string, because
            // null makes the insert fail. Latitud and Longitud are required numbers for the same
            // reason.
            migrationBuilder.CreateTable(
                name: "Clients",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Nif = table.Column<string>(type: "TEXT", maxLength: 20, nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", nullable: false),
                    TemporaryPasswordHash = table.Column<string>(type: "TEXT", nullable: true),
                    TemporaryPasswordExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    Nombre = table.Column<string>(type: "TEXT", nullable: false),
                    Sexo = table.Column<string>(type: "TEXT", nullable: false),
                    FechaNacimiento = table.Column<string>(type: "TEXT", nullable: false),
                    Nacionalidad = table.Column<string>(type: "TEXT", nullable: false),
                    Tarjeta = table.Column<string>(type: "TEXT", nullable: false),
                    TipoVia = table.Column<string>(type: "TEXT", nullable: false),
                    Via = table.Column<string>(type: "TEXT", nullable: false),
                    Numero = table.Column<string>(type: "TEXT", nullable: false),
                    Piso = table.Column<string>(type: "TEXT", nullable: false),
                    Puerta = table.Column<string>(type: "TEXT", nullable: false),
                    Provincia = table.Column<string>(type: "TEXT", nullable: false),
                    Poblacion = table.Column<string>(type: "TEXT", nullable: false),
                    CPostal = table.Column<string>(type: "TEXT", nullable: false),
                    Telefono = table.Column<string>(type: "TEXT", nullable: false),
                    Movil = table.Column<string>(type: "TEXT", nullable: false),
                    Email = table.Column<string>(type: "TEXT", nullable: false),
                    Latitud = table.Column<double>(type: "REAL", nullable: false),
                    Longitud = table.Column<double>(type: "REAL", nullable: false),
                    CreatedBySession = table.Column<string>(type: "TEXT", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The row is keyed by Id and not by Nif, so a Nif can be corrected without
                    // changing the row's key. The unique index on Nif, created further down, keeps
                    // it distinct.
                    table.PrimaryKey("PK_Clients", x => x.Id);
                });

            // Reference rows keyed by their own code, with no generated id. Name carries no unique
            // index, so only a repeated Iso is refused.
            migrationBuilder.CreateTable(
                name: "Countries",
                columns: table => new
                {
                    Iso = table.Column<string>(type: "TEXT", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Countries", x => x.Iso);
                });

            // Precio is text, so SQL sorts and compares it character by character: "9.00" comes
            // after "10.00". Convert it to a number before any arithmetic or ordering.
            // DurationDays and DurationYears are both required integers, so neither can be left
            // null to show that it does not apply.
            migrationBuilder.CreateTable(
                name: "CoverTypes",
                columns: table => new
                {
                    Codigo = table.Column<string>(type: "TEXT", nullable: false),
                    Modalidad = table.Column<string>(type: "TEXT", nullable: false),
                    Duracion = table.Column<string>(type: "TEXT", nullable: false),
                    Precio = table.Column<string>(type: "TEXT", nullable: false),
                    DurationDays = table.Column<int>(type: "INTEGER", nullable: false),
                    DurationYears = table.Column<int>(type: "INTEGER", nullable: false),
                    SortOrder = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // Codigo is the key, so adding a second row with the same code fails instead
                    // of replacing the first.
                    table.PrimaryKey("PK_CoverTypes", x => x.Codigo);
                });

            // This is the table shape that ASP.NET Core Data Protection uses when its key ring is
            // kept through EF Core. Data protected with a key can be read back only while that
            // key's row exists, so clearing this table makes earlier protected payloads, such as
            // authentication cookies, unreadable.
            migrationBuilder.CreateTable(
                name: "DataProtectionKeys",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    FriendlyName = table.Column<string>(type: "TEXT", nullable: true),
                    Xml = table.Column<string>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DataProtectionKeys", x => x.Id);
                });

            // Keyed directly by Dni, unlike Clients, which has a generated Id beside its Nif.
            // FechaNacimiento is a plain string here and in Clients, so the database checks
            // neither its format nor that it is a real date.
            migrationBuilder.CreateTable(
                name: "FederationMembers",
                columns: table => new
                {
                    Dni = table.Column<string>(type: "TEXT", nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", nullable: false),
                    Nombre = table.Column<string>(type: "TEXT", nullable: false),
                    FechaNacimiento = table.Column<string>(type: "TEXT", nullable: false),
                    Sip = table.Column<string>(type: "TEXT", nullable: false),
                    TipoVia = table.Column<string>(type: "TEXT", nullable: false),
                    Via = table.Column<string>(type: "TEXT", nullable: false),
                    Numero = table.Column<string>(type: "TEXT", nullable: false),
                    Piso = table.Column<string>(type: "TEXT", nullable: false),
                    Puerta = table.Column<string>(type: "TEXT", nullable: false),
                    Provincia = table.Column<string>(type: "TEXT", nullable: false),
                    Poblacion = table.Column<string>(type: "TEXT", nullable: false),
                    CPostal = table.Column<string>(type: "TEXT", nullable: false),
                    Telefono = table.Column<string>(type: "TEXT", nullable: false),
                    Movil = table.Column<string>(type: "TEXT", nullable: false),
                    Email = table.Column<string>(type: "TEXT", nullable: false),
                    Sexo = table.Column<string>(type: "TEXT", nullable: false),
                    Licencia = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Because Dni is the key, changing it means changing the row's identity; EF
                    // Core does not allow a key value to be modified on a tracked entity.
                    table.PrimaryKey("PK_FederationMembers", x => x.Dni);
                });

            // ProvinceCode is an ordinary text column. A code with no match in Provinces is
            // accepted, so whoever loads this data has to keep the two tables in step.
            migrationBuilder.CreateTable(
                name: "Municipalities",
                columns: table => new
                {
                    Code = table.Column<string>(type: "TEXT", nullable: false),
                    ProvinceCode = table.Column<string>(type: "TEXT", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Municipalities", x => x.Code);
                });

            // A mail row can be inserted before it is sent or locked, since SentAt and LockedUntil
            // may be null. NextAttemptAt is required, so a new row needs its first attempt time at
            // once. LastError is required as well, and a row without an error holds an empty
            // string, not null. Attachment and AttachmentName may be null independently of each
            // other.
            migrationBuilder.CreateTable(
                name: "Outbox",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    To = table.Column<string>(type: "TEXT", nullable: false),
                    Subject = table.Column<string>(type: "TEXT", nullable: false),
                    Body = table.Column<string>(type: "TEXT", nullable: false),
                    AttachmentName = table.Column<string>(type: "TEXT", nullable: true),
                    Attachment = table.Column<byte[]>(type: "BLOB", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    NextAttemptAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    Attempts = table.Column<int>(type: "INTEGER", nullable: false),
                    SentAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    LockedUntil = table.Column<DateTime>(type: "TEXT", nullable: true),
                    LastError = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Outbox", x => x.Id);
                });

            // Id is text supplied by the caller; its limit of 12 is a model setting that SQLite
            // does not enforce. Amount is text, so equality is exact: "10.5" and "10.50" are
            // different values, which matters for the filtered unique index on this table. UsedAt
            // starts out nullable, and setting it takes the row out of that index.
            migrationBuilder.CreateTable(
                name: "Payments",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 12, nullable: false),
                    Nif = table.Column<string>(type: "TEXT", nullable: false),
                    Amount = table.Column<string>(type: "TEXT", nullable: false),
                    Status = table.Column<int>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", nullable: false),
                    CardLast4 = table.Column<string>(type: "TEXT", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    UsedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Payments", x => x.Id);
                });

            // The content sits in the row as a BLOB, so loading a full entity reads all its bytes
            // into memory. A query that needs just names or dates should select those columns
            // alone.
            migrationBuilder.CreateTable(
                name: "Photos",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Name = table.Column<string>(type: "TEXT", nullable: false),
                    Nif = table.Column<string>(type: "TEXT", nullable: false),
                    Owner = table.Column<string>(type: "TEXT", nullable: false),
                    ContentType = table.Column<string>(type: "TEXT", nullable: false),
                    Bytes = table.Column<byte[]>(type: "BLOB", nullable: false),
                    UploadedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The generated Id is the key, while the pair of Name and Owner is kept
                    // distinct by its own unique index.
                    table.PrimaryKey("PK_Photos", x => x.Id);
                });

            // MemberDni is nullable, so a session can be stored with no member attached, whereas a
            // BackendSessions row must have its ClientNif. Token is required but has no index, so
            // a search by Token scans the table; Key is the fast way in.
            migrationBuilder.CreateTable(
                name: "PortalSessions",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    Token = table.Column<string>(type: "TEXT", nullable: false),
                    MemberDni = table.Column<string>(type: "TEXT", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PortalSessions", x => x.Key);
                });

            // Code is the key and Name gets a unique index below, so either one identifies a
            // single row.
            migrationBuilder.CreateTable(
                name: "Provinces",
                columns: table => new
                {
                    Code = table.Column<string>(type: "TEXT", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Provinces", x => x.Code);
                });

            // Circuito, Responsable, Codigo, Modalidad and similar columns hold plain text and not
            // keys into Circuits or CoverTypes, so editing a row in those tables leaves stored
            // purchases as they were. FechaValidez and FechaFinal are DateOnly values, stored as
            // text like 2026-05-01 with no time, while FechaCompra keeps the time as well. IdPago
            // is required but PaymentId may be null, so a purchase can exist without a linked
            // payment. The bool columns are stored as 0 or 1.
            migrationBuilder.CreateTable(
                name: "Purchases",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Nif = table.Column<string>(type: "TEXT", nullable: false),
                    FechaValidez = table.Column<DateOnly>(type: "TEXT", nullable: false),
                    FechaFinal = table.Column<DateOnly>(type: "TEXT", nullable: false),
                    FechaCompra = table.Column<DateTime>(type: "TEXT", nullable: false),
                    Circuito = table.Column<string>(type: "TEXT", nullable: false),
                    Responsable = table.Column<string>(type: "TEXT", nullable: false),
                    Telefono = table.Column<string>(type: "TEXT", nullable: false),
                    Email = table.Column<string>(type: "TEXT", nullable: false),
                    ImportePagado = table.Column<string>(type: "TEXT", nullable: false),
                    TipoCompra = table.Column<string>(type: "TEXT", nullable: false),
                    Codigo = table.Column<string>(type: "TEXT", nullable: false),
                    Modalidad = table.Column<string>(type: "TEXT", nullable: false),
                    Duracion = table.Column<string>(type: "TEXT", nullable: false),
                    EsFederado = table.Column<bool>(type: "INTEGER", nullable: false),
                    TieneLicencia = table.Column<bool>(type: "INTEGER", nullable: false),
                    NombreCliente = table.Column<string>(type: "TEXT", nullable: false),
                    IdPago = table.Column<string>(type: "TEXT", nullable: false),
                    PaymentId = table.Column<string>(type: "TEXT", nullable: true),
                    IsTest = table.Column<bool>(type: "INTEGER", nullable: false),
                    Latitud = table.Column<double>(type: "REAL", nullable: false),
                    Longitud = table.Column<double>(type: "REAL", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Purchases", x => x.Id);
                });

            // Lets a search for expired sessions read a range of the index instead of the whole
            // table. It is not unique, as many sessions may expire at the same moment.
            migrationBuilder.CreateIndex(
                name: "IX_BackendSessions_ExpiresAt",
                table: "BackendSessions",
                column: "ExpiresAt");

            // SQLite compares text byte by byte by default, so names that differ just in letter
            // case count as different and both are accepted.
            migrationBuilder.CreateIndex(
                name: "IX_Circuits_Nombre",
                table: "Circuits",
                column: "Nombre",
                unique: true);

            // Stops two client rows from sharing a Nif even when two requests insert at once: the
            // second insert fails. The comparison is case-sensitive, so "1234a" and "1234A" would
            // both fit, and the writing code must use one form.
            migrationBuilder.CreateIndex(
                name: "IX_Clients_Nif",
                table: "Clients",
                column: "Nif",
                unique: true);

            // ProvinceCode comes first, so the index finds all rows of one province and returns
            // them already ordered by Name. It does not help a search by Name alone. It is not
            // unique, so a name may repeat within a province.
            migrationBuilder.CreateIndex(
                name: "IX_Municipalities_ProvinceCode_Name",
                table: "Municipalities",
                columns: new[] { "ProvinceCode", "Name" });

            // Column order matters: rows with SentAt null lie together in the index, sorted by
            // NextAttemptAt, so a query for unsent mail that is due reads one short range however
            // many sent rows have piled up.
            migrationBuilder.CreateIndex(
                name: "IX_Outbox_SentAt_NextAttemptAt",
                table: "Outbox",
                columns: new[] { "SentAt", "NextAttemptAt" });

            // Uniqueness covers just the rows that match the filter, so a Nif can have one unused
            // payment with Status 1 for each Amount. With such a row for "10.00", a second one for
            // the same Nif and Amount fails; once the first has UsedAt set, it leaves the index
            // and a new one is accepted. Rows with another Status are not limited. The 1 is a
            // literal in the SQL, so renumbering the status values in code would silently change
            // which rows the rule covers.
            migrationBuilder.CreateIndex(
                name: "IX_Payments_Nif_Amount",
                table: "Payments",
                columns: new[] { "Nif", "Amount" },
                unique: true,
                filter: "\"Status\" = 1 AND \"UsedAt\" IS NULL");

            // Serves lookups of one Nif's payments by time. The filtered index cannot do this,
            // since it holds only part of the rows.
            migrationBuilder.CreateIndex(
                name: "IX_Payments_Nif_CreatedAt",
                table: "Payments",
                columns: new[] { "Nif", "CreatedAt" });

            // The same Name may be used by different owners but once per Owner, so storing it
            // again for that owner needs an update or a delete first.
            migrationBuilder.CreateIndex(
                name: "IX_Photos_Name_Owner",
                table: "Photos",
                columns: new[] { "Name", "Owner" },
                unique: true);

            // The index on Name and Owner cannot serve a search by Nif, so that column has its
            // own, and one Nif may have several photos.
            migrationBuilder.CreateIndex(
                name: "IX_Photos_Nif",
                table: "Photos",
                column: "Nif");

            // Same purpose as the expiry index on BackendSessions: old rows are found without a
            // full scan.
            migrationBuilder.CreateIndex(
                name: "IX_PortalSessions_ExpiresAt",
                table: "PortalSessions",
                column: "ExpiresAt");

            // Makes a lookup by Name return at most one row.
            migrationBuilder.CreateIndex(
                name: "IX_Provinces_Name",
                table: "Provinces",
                column: "Name",
                unique: true);

            // Blocks a second purchase with the same Nif, start date and circuit text; changing
            // any one of the three makes a new entry valid. As Nif comes first, the index also
            // serves a listing of all purchases for one Nif.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_Nif_FechaValidez_Circuito",
                table: "Purchases",
                columns: new[] { "Nif", "FechaValidez", "Circuito" },
                unique: true);

            // A payment can be tied to at most one purchase, so using it twice fails at insert.
            // SQLite treats nulls as distinct in a unique index, so any number of purchases may
            // have no PaymentId.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_PaymentId",
                table: "Purchases",
                column: "PaymentId",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The indexes need no steps of their own in this method, because SQLite removes them
            // together with their table.
            migrationBuilder.DropTable(
                name: "BackendSessions");

            migrationBuilder.DropTable(
                name: "Circuits");

            migrationBuilder.DropTable(
                name: "Clients");

            migrationBuilder.DropTable(
                name: "Countries");

            migrationBuilder.DropTable(
                name: "CoverTypes");

            // After this, payloads protected with the stored keys can no longer be decrypted, even
            // if the schema is created again.
            migrationBuilder.DropTable(
                name: "DataProtectionKeys");

            migrationBuilder.DropTable(
                name: "FederationMembers");

            migrationBuilder.DropTable(
                name: "Municipalities");

            // Mail that has not been sent yet is lost with the table.
            migrationBuilder.DropTable(
                name: "Outbox");

            migrationBuilder.DropTable(
                name: "Payments");

            migrationBuilder.DropTable(
                name: "Photos");

            migrationBuilder.DropTable(
                name: "PortalSessions");

            migrationBuilder.DropTable(
                name: "Provinces");

            // Purchases can go after Payments because PaymentId is not a foreign key, so no
            // constraint blocks the earlier drop.
            migrationBuilder.DropTable(
                name: "Purchases");
        }
    }
}
