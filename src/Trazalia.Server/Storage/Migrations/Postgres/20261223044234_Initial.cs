/*
 * Builds the starting PostgreSQL schema for sessions, accounts, the catalogue, payments,
 * purchases, photos and outgoing mail. Up creates the tables first and then the indexes, which
 * need their tables to exist; Down drops the tables again. No foreign keys are declared, so rows
 * that refer to each other by identity number, code or payment id are kept consistent by the
 * application. The unique indexes are where the database itself enforces business rules, even
 * between concurrent requests.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Trazalia.Server.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Key is the hex SHA-256 that SessionCookie.KeyOf makes, so the application supplies
            // it and the database generates nothing. The timestamps are "with time zone", for
            // which Npgsql by default accepts only UTC DateTime values; ClientSession passes
            // UtcDateTime for that reason.
            migrationBuilder.CreateTable(
                name: "BackendSessions",
                columns: table => new
                {
                    Key = table.Column<string>(type: "text", nullable: false),
                    ClientNif = table.Column<string>(type: "text", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // ClientSession finds and deletes a session by this key, and a login inserts
                    // under a fresh one, so the old and new sessions never share a row.
                    table.PrimaryKey("PK_BackendSessions", x => x.Key);
                });

            // IdentityByDefault lets an insert supply its own Id, but that does not advance the
            // sequence: after an explicit Id of 1 in a fresh table, the first generated Id is also
            // 1 and the insert fails.
            migrationBuilder.CreateTable(
                name: "Circuits",
                columns: table => new
                {
                    Id = table.Column<int>(type: "integer", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Nombre = table.Column<string>(type: "text", nullable: false),
                    Responsable = table.Column<string>(type: "text", nullable: false),
                    Telefono = table.Column<string>(type: "text", nullable: false),
                    Email = table.Column<string>(type: "text", nullable: false),
                    SortOrder = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // Purchases stores the circuit as text in Circuito, without a foreign key to
                    // this Id, so renaming or deleting a circuit leaves recorded purchases as they
                    // were.
                    table.PrimaryKey("PK_Circuits", x => x.Id);
                });

            // The 20 characters of Nif equal Limits.Nif; PostgreSQL rejects a longer number
            // instead of cutting it, so the constant and the column must change together. The
            // temporary password's hash and expiry are nullable independently, so code that sets
            // or clears one has to handle the other. FechaNacimiento is text, so the database
            // neither validates it nor orders it as a date.
            migrationBuilder.CreateTable(
                name: "Clients",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Nif = table.Column<string>(type: "character varying(20)", maxLength: 20, nullable: false),
                    PasswordHash = table.Column<string>(type: "text", nullable: false),
                    TemporaryPasswordHash = table.Column<string>(type: "text", nullable: true),
                    TemporaryPasswordExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    Nombre = table.Column<string>(type: "text", nullable: false),
                    Sexo = table.Column<string>(type: "text", nullable: false),
                    FechaNacimiento = table.Column<string>(type: "text", nullable: false),
                    Nacionalidad = table.Column<string>(type: "text", nullable: false),
                    Tarjeta = table.Column<string>(type: "text", nullable: false),
                    TipoVia = table.Column<string>(type: "text", nullable: false),
                    Via = table.Column<string>(type: "text", nullable: false),
                    Numero = table.Column<string>(type: "text", nullable: false),
                    Piso = table.Column<string>(type: "text", nullable: false),
                    Puerta = table.Column<string>(type: "text", nullable: false),
                    Provincia = table.Column<string>(type: "text", nullable: false),
                    Poblacion = table.Column<string>(type: "text", nullable: false),
                    CPostal = table.Column<string>(type: "text", nullable: false),
                    Telefono = table.Column<string>(type: "text", nullable: false),
                    Movil = table.Column<string>(type: "text", nullable: false),
                    Email = table.Column<string>(type: "text", nullable: false),
                    Latitud = table.Column<double>(type: "double precision", nullable: false),
                    Longitud = table.Column<double>(type: "double precision", nullable: false),
                    CreatedBySession = table.Column<string>(type: "text", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The key is a generated number, not Nif, so IdentityNumberCase can raise a
                    // Nif to upper case without changing the row's identity. Purchases, Payments,
                    // Photos and BackendSessions hold their own copies of the number and must be
                    // updated with it.
                    table.PrimaryKey("PK_Clients", x => x.Id);
                });

            // Both columns refuse null but accept an empty string, which is also what the entity's
            // properties start with.
            migrationBuilder.CreateTable(
                name: "Countries",
                columns: table => new
                {
                    Iso = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Text keys compare case-sensitively under PostgreSQL's usual collations, so
                    // "es" and "ES" would be two countries.
                    table.PrimaryKey("PK_Countries", x => x.Iso);
                });

            // Precio is text, so SQL would sort "10" before "9" and cannot add prices without a
            // cast. No constraint ties DurationDays to DurationYears: a row with both at zero, or
            // both set, is accepted.
            migrationBuilder.CreateTable(
                name: "CoverTypes",
                columns: table => new
                {
                    Codigo = table.Column<string>(type: "text", nullable: false),
                    Modalidad = table.Column<string>(type: "text", nullable: false),
                    Duracion = table.Column<string>(type: "text", nullable: false),
                    Precio = table.Column<string>(type: "text", nullable: false),
                    DurationDays = table.Column<int>(type: "integer", nullable: false),
                    DurationYears = table.Column<int>(type: "integer", nullable: false),
                    SortOrder = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // Codigo is chosen by whoever inserts the row. A purchase copies the code,
                    // modality and duration as text, so editing a cover type does not rewrite past
                    // purchases.
                    table.PrimaryKey("PK_CoverTypes", x => x.Codigo);
                });

            // SessionCookie protects its secrets with the shared keys kept in the database. If
            // these rows are lost, Unprotect fails for existing cookies, ReadSecret returns null
            // and the middleware issues a new anonymous session, so riders have to log in again.
            migrationBuilder.CreateTable(
                name: "DataProtectionKeys",
                columns: table => new
                {
                    Id = table.Column<int>(type: "integer", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    FriendlyName = table.Column<string>(type: "text", nullable: true),
                    Xml = table.Column<string>(type: "text", nullable: true)
                },
                constraints: table =>
                {
                    // The columns follow the key entity of ASP.NET Core's EF Core data-protection
                    // store, which is why FriendlyName and Xml are nullable; their shape is the
                    // library's to decide.
                    table.PrimaryKey("PK_DataProtectionKeys", x => x.Id);
                });

            // Absent details are stored as empty strings, not nulls: a member without a
            // competition licence has Licencia "", so a query for members without one must compare
            // with "" and not use IS NULL.
            migrationBuilder.CreateTable(
                name: "FederationMembers",
                columns: table => new
                {
                    Dni = table.Column<string>(type: "text", nullable: false),
                    PasswordHash = table.Column<string>(type: "text", nullable: false),
                    Nombre = table.Column<string>(type: "text", nullable: false),
                    FechaNacimiento = table.Column<string>(type: "text", nullable: false),
                    Sip = table.Column<string>(type: "text", nullable: false),
                    TipoVia = table.Column<string>(type: "text", nullable: false),
                    Via = table.Column<string>(type: "text", nullable: false),
                    Numero = table.Column<string>(type: "text", nullable: false),
                    Piso = table.Column<string>(type: "text", nullable: false),
                    Puerta = table.Column<string>(type: "text", nullable: false),
                    Provincia = table.Column<string>(type: "text", nullable: false),
                    Poblacion = table.Column<string>(type: "text", nullable: false),
                    CPostal = table.Column<string>(type: "text", nullable: false),
                    Telefono = table.Column<string>(type: "text", nullable: false),
                    Movil = table.Column<string>(type: "text", nullable: false),
                    Email = table.Column<string>(type: "text", nullable: false),
                    Sexo = table.Column<string>(type: "text", nullable: false),
                    Licencia = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Dni is itself the key, so raising it to upper case changes the row's
                    // identity. "1a" and "1A" can coexist as two keys, which is why
                    // IdentityNumberCase checks for a twin before it updates.
                    table.PrimaryKey("PK_FederationMembers", x => x.Dni);
                });

            // ProvinceCode has no foreign key to Provinces, so the database accepts a municipality
            // whose province does not exist; loading the two lists consistently is up to the
            // application.
            migrationBuilder.CreateTable(
                name: "Municipalities",
                columns: table => new
                {
                    Code = table.Column<string>(type: "text", nullable: false),
                    ProvinceCode = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Code alone is the key, so it must be unique across the whole table and not
                    // merely within its province.
                    table.PrimaryKey("PK_Municipalities", x => x.Code);
                });

            // The table is called Outbox while its entity is OutboxMessage, so raw SQL must use
            // the table's name. A null SentAt marks mail not yet sent. Body and LastError refuse
            // null, so clearing a body after sending means storing an empty string.
            migrationBuilder.CreateTable(
                name: "Outbox",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    To = table.Column<string>(type: "text", nullable: false),
                    Subject = table.Column<string>(type: "text", nullable: false),
                    Body = table.Column<string>(type: "text", nullable: false),
                    AttachmentName = table.Column<string>(type: "text", nullable: true),
                    Attachment = table.Column<byte[]>(type: "bytea", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    NextAttemptAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Attempts = table.Column<int>(type: "integer", nullable: false),
                    SentAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    LockedUntil = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    LastError = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Ids come from a sequence, and a rolled-back insert still consumes its
                    // number, so gaps are normal and the highest Id is not a count of messages.
                    table.PrimaryKey("PK_Outbox", x => x.Id);
                });

            // Id has no generation strategy: the application must supply it, in at most 12
            // characters. Status holds the PaymentStatus number, and no check constraint limits
            // it, so an unset status would be stored as 0, which is neither Confirmed nor
            // Declined.
            migrationBuilder.CreateTable(
                name: "Payments",
                columns: table => new
                {
                    Id = table.Column<string>(type: "character varying(12)", maxLength: 12, nullable: false),
                    Nif = table.Column<string>(type: "text", nullable: false),
                    Amount = table.Column<string>(type: "text", nullable: false),
                    Status = table.Column<int>(type: "integer", nullable: false),
                    Reason = table.Column<string>(type: "text", nullable: false),
                    CardLast4 = table.Column<string>(type: "text", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    UsedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    // A second payment with the same Id is refused. Purchases.PaymentId holds this
                    // value without a foreign key, so deleting a payment leaves the purchase's
                    // reference in place.
                    table.PrimaryKey("PK_Payments", x => x.Id);
                });

            // The image bytes live in the row itself, so a query that loads whole entities also
            // loads every photo it matches; project the other columns when the bytes are not
            // needed. Owner refuses null and uses "" for photos that belong to an account, which
            // the unique index on Name and Owner depends on.
            migrationBuilder.CreateTable(
                name: "Photos",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Name = table.Column<string>(type: "text", nullable: false),
                    Nif = table.Column<string>(type: "text", nullable: false),
                    Owner = table.Column<string>(type: "text", nullable: false),
                    ContentType = table.Column<string>(type: "text", nullable: false),
                    Bytes = table.Column<byte[]>(type: "bytea", nullable: false),
                    UploadedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The generated Id stays the same when a photo's Name, Nif or Owner is
                    // updated, as happens when IdentityNumberCase renames photos.
                    table.PrimaryKey("PK_Photos", x => x.Id);
                });

            // MemberDni is nullable, so a portal session can be stored with its form token before
            // any member is tied to it.
            migrationBuilder.CreateTable(
                name: "PortalSessions",
                columns: table => new
                {
                    Key = table.Column<string>(type: "text", nullable: false),
                    Token = table.Column<string>(type: "text", nullable: false),
                    MemberDni = table.Column<string>(type: "text", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // These keys are separate from those in BackendSessions: the two tables share
                    // no constraint, and ending a session in one does not touch the other.
                    table.PrimaryKey("PK_PortalSessions", x => x.Key);
                });

            // Code is text, so leading zeros survive: "03" stays different from "3", and
            // Municipalities.ProvinceCode must use the same spelling.
            migrationBuilder.CreateTable(
                name: "Provinces",
                columns: table => new
                {
                    Code = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // The key covers Code; the uniqueness of Name comes from its own index further
                    // down.
                    table.PrimaryKey("PK_Provinces", x => x.Code);
                });

            // Circuit, contact and cover details are copied into the row, so a purchase keeps what
            // was sold even after the catalogue changes. FechaValidez and FechaFinal are plain
            // dates without a time zone, while FechaCompra is an instant; comparing them requires
            // choosing a zone first.
            migrationBuilder.CreateTable(
                name: "Purchases",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Nif = table.Column<string>(type: "text", nullable: false),
                    FechaValidez = table.Column<DateOnly>(type: "date", nullable: false),
                    FechaFinal = table.Column<DateOnly>(type: "date", nullable: false),
                    FechaCompra = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Circuito = table.Column<string>(type: "text", nullable: false),
                    Responsable = table.Column<string>(type: "text", nullable: false),
                    Telefono = table.Column<string>(type: "text", nullable: false),
                    Email = table.Column<string>(type: "text", nullable: false),
                    ImportePagado = table.Column<string>(type: "text", nullable: false),
                    TipoCompra = table.Column<string>(type: "text", nullable: false),
                    Codigo = table.Column<string>(type: "text", nullable: false),
                    Modalidad = table.Column<string>(type: "text", nullable: false),
                    Duracion = table.Column<string>(type: "text", nullable: false),
                    EsFederado = table.Column<bool>(type: "boolean", nullable: false),
                    TieneLicencia = table.Column<bool>(type: "boolean", nullable: false),
                    NombreCliente = table.Column<string>(type: "text", nullable: false),
                    IdPago = table.Column<string>(type: "text", nullable: false),
                    PaymentId = table.Column<string>(type: "text", nullable: true),
                    IsTest = table.Column<bool>(type: "boolean", nullable: false),
                    Latitud = table.Column<double>(type: "double precision", nullable: false),
                    Longitud = table.Column<double>(type: "double precision", nullable: false)
                },
                constraints: table =>
                {
                    // The generated key identifies the record; the rules against duplicate
                    // purchases are in the two unique indexes on this table.
                    table.PrimaryKey("PK_Purchases", x => x.Id);
                });

            // Lets expired sessions be selected by date without scanning the table. The
            // per-request lookup does not need it, since that goes through the primary key.
            migrationBuilder.CreateIndex(
                name: "IX_BackendSessions_ExpiresAt",
                table: "BackendSessions",
                column: "ExpiresAt");

            // Makes the name usable as an identifier, which matters because purchases record the
            // circuit as text.
            migrationBuilder.CreateIndex(
                name: "IX_Circuits_Nombre",
                table: "Circuits",
                column: "Nombre",
                unique: true);

            // Two concurrent sign-ups with one number cannot both succeed: the later insert fails,
            // even if both checked beforehand. The comparison is case-sensitive, so "1a" and "1A"
            // count as different numbers unless the application normalises them first.
            migrationBuilder.CreateIndex(
                name: "IX_Clients_Nif",
                table: "Clients",
                column: "Nif",
                unique: true);

            // With ProvinceCode first, one province's municipalities can be read already ordered
            // by name. It is not unique, so a province may hold the same name twice under
            // different codes.
            migrationBuilder.CreateIndex(
                name: "IX_Municipalities_ProvinceCode_Name",
                table: "Municipalities",
                columns: new[] { "ProvinceCode", "Name" });

            // SentAt comes first so that unsent rows, where it is null, sit together and are
            // ordered by NextAttemptAt; mail that is due is then one short range, however many
            // sent records accumulate.
            migrationBuilder.CreateIndex(
                name: "IX_Outbox_SentAt_NextAttemptAt",
                table: "Outbox",
                columns: new[] { "SentAt", "NextAttemptAt" });

            // A client can hold one confirmed, unused payment per amount. A second confirmed row
            // for the same Nif and Amount fails until the first gets its UsedAt; declined or used
            // rows are outside the filter and may repeat. The 1 is PaymentStatus.Confirmed written
            // as raw SQL, so renumbering the enum would silently change what is enforced. The
            // escaped quotes are needed because PostgreSQL folds unquoted names to lower case.
            // Amount is compared as text, so "5" and "5.00" are different amounts.
            migrationBuilder.CreateIndex(
                name: "IX_Payments_Nif_Amount",
                table: "Payments",
                columns: new[] { "Nif", "Amount" },
                unique: true,
                filter: "\"Status\" = 1 AND \"UsedAt\" IS NULL");

            // Covers payments of every status, unlike the filtered index, and keeps one client's
            // attempts in time order, so recent ones can be read without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_Payments_Nif_CreatedAt",
                table: "Payments",
                columns: new[] { "Nif", "CreatedAt" });

            // The same photo name may exist once for the account (Owner "") and once for each
            // uploading session. Moving a session's photo to the account therefore fails while the
            // account has one of that name. With null in place of "", PostgreSQL would treat the
            // owners as distinct and let account photos repeat.
            migrationBuilder.CreateIndex(
                name: "IX_Photos_Name_Owner",
                table: "Photos",
                columns: new[] { "Name", "Owner" },
                unique: true);

            // Serves lookups by identity number, which the index on Name and Owner cannot, since
            // Nif is not part of it.
            migrationBuilder.CreateIndex(
                name: "IX_Photos_Nif",
                table: "Photos",
                column: "Nif");

            // Supports selecting portal sessions by expiry, as the similar index does for backend
            // sessions.
            migrationBuilder.CreateIndex(
                name: "IX_PortalSessions_ExpiresAt",
                table: "PortalSessions",
                column: "ExpiresAt");

            // A name leads to at most one province, so it can be resolved to its Code without
            // ambiguity.
            migrationBuilder.CreateIndex(
                name: "IX_Provinces_Name",
                table: "Provinces",
                column: "Name",
                unique: true);

            // Refuses a second purchase for the same client, FechaValidez and circuit, even when
            // two requests arrive together. Another circuit on the same day is accepted.
            // FechaFinal takes no part, so purchases with different FechaValidez values are
            // accepted even if their ranges overlap. Nif comes first, so the index also serves a
            // listing of one client's purchases.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_Nif_FechaValidez_Circuito",
                table: "Purchases",
                columns: new[] { "Nif", "FechaValidez", "Circuito" },
                unique: true);

            // A hosted payment can pay for one purchase at most. PostgreSQL treats nulls as
            // distinct in a unique index, so any number of licence and test purchases can leave
            // PaymentId null.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_PaymentId",
                table: "Purchases",
                column: "PaymentId",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table also removes its indexes and rows, so Down has no DropIndex calls
            // and cannot restore data. With no foreign keys between the tables, their order here
            // does not matter.
            migrationBuilder.DropTable(
                name: "BackendSessions");

            migrationBuilder.DropTable(
                name: "Circuits");

            // Accounts and password hashes go with this table; running Up again recreates it
            // empty.
            migrationBuilder.DropTable(
                name: "Clients");

            migrationBuilder.DropTable(
                name: "Countries");

            migrationBuilder.DropTable(
                name: "CoverTypes");

            // Once the keys are gone, cookies protected with them can no longer be opened by an
            // instance that has to load its keys from here.
            migrationBuilder.DropTable(
                name: "DataProtectionKeys");

            migrationBuilder.DropTable(
                name: "FederationMembers");

            migrationBuilder.DropTable(
                name: "Municipalities");

            // Mail still waiting in the table is discarded unsent.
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

            // The purchase records are the sole copy of what was sold in this schema, so export
            // them before reverting a database that is in use.
            migrationBuilder.DropTable(
                name: "Purchases");
        }
    }
}
