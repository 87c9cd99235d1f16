/*
 * Defines the tables, keys and indexes shared by the SQLite and PostgreSQL contexts. Several
 * unique indexes are rules that the storing code relies on: it attempts the write and treats a
 * violation as the answer, rather than looking first. A change to the model needs a migration for
 * each provider, which ServerStorage.PrepareAsync applies at start-up.
 */
using Microsoft.AspNetCore.DataProtection.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Storage;

/// <summary>
/// The one database of the local services. Each provider has its own subclass so that each keeps
/// its own migrations; the model is the same.
/// </summary>
public abstract class ServerDb(DbContextOptions options) : DbContext(options), IDataProtectionKeyContext
{
    /// <summary>
    /// EF names each table after its property here, not after the entity: OutboxMessage rows live
    /// in "Outbox". SqlitePurchaseWrites spells "Purchases", "Payments" and "Outbox" in plain SQL,
    /// so renaming one of those properties breaks its statements at run time.
    /// </summary>
    public DbSet<Client> Clients => Set<Client>();
    public DbSet<BackendSession> BackendSessions => Set<BackendSession>();
    public DbSet<PortalSession> PortalSessions => Set<PortalSession>();
    public DbSet<Photo> Photos => Set<Photo>();
    public DbSet<Province> Provinces => Set<Province>();
    public DbSet<Municipality> Municipalities => Set<Municipality>();
    public DbSet<Country> Countries => Set<Country>();
    public DbSet<CoverType> CoverTypes => Set<CoverType>();
    public DbSet<Circuit> Circuits => Set<Circuit>();
    public DbSet<Purchase> Purchases => Set<Purchase>();
    public DbSet<Payment> Payments => Set<Payment>();
    public DbSet<OutboxMessage> Outbox => Set<OutboxMessage>();
    public DbSet<FederationMember> FederationMembers => Set<FederationMember>();
    public DbSet<AttemptCounter> AttemptCounters => Set<AttemptCounter>();
    /// <summary>
    /// Required by IDataProtectionKeyContext; EF assigns it when the context is constructed, hence
    /// the null! initialiser.
    /// </summary>
    public DbSet<DataProtectionKey> DataProtectionKeys { get; set; } = null!;

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<Client>(e =>
        {
            e.HasIndex(c => c.Nif).IsUnique();
            e.Property(c => c.Nif).HasMaxLength(Limits.Nif);
        });
        modelBuilder.Entity<BackendSession>(e =>
        {
            // EF's conventions find a key called Id or the type's name plus Id, so a key under
            // another name has to be declared.
            e.HasKey(s => s.Key);
            e.HasIndex(s => s.ExpiresAt);
            e.HasIndex(s => s.ClientNif);
        });
        modelBuilder.Entity<PortalSession>(e =>
        {
            e.HasKey(s => s.Key);
            e.HasIndex(s => s.ExpiresAt);
        });
        modelBuilder.Entity<Photo>(e =>
        {
            // Two owners may each have a photo of the same name; one owner may not have two.
            e.HasIndex(p => new { p.Name, p.Owner }).IsUnique();
            e.HasIndex(p => p.Nif);
        });
        modelBuilder.Entity<Province>(e =>
        {
            e.HasKey(p => p.Code);
            e.HasIndex(p => p.Name).IsUnique();
        });
        modelBuilder.Entity<Municipality>(e =>
        {
            e.HasKey(m => m.Code);
            e.HasIndex(m => new { m.ProvinceCode, m.Name });
        });
        modelBuilder.Entity<Country>().HasKey(c => c.Iso);
        modelBuilder.Entity<CoverType>().HasKey(c => c.Codigo);
        modelBuilder.Entity<Circuit>(e =>
        {
            e.HasIndex(c => c.Nombre).IsUnique();
        });
        modelBuilder.Entity<Purchase>(e =>
        {
            // A client may buy for two circuits on one day, or one circuit on two days, but not
            // the same pair twice; SqlitePurchaseWrites reports that violation as AlreadyBought.
            e.HasIndex(p => new { p.Nif, p.FechaValidez, p.Circuito }).IsUnique();
            // Both databases treat nulls in a unique index as distinct, so purchases without a
            // payment do not collide.
            e.HasIndex(p => p.PaymentId).IsUnique();
        });
        // The filter below is raw SQL, so renaming Status or UsedAt, or renumbering the status,
        // must be repeated there. Setting UsedAt takes a payment out of that index, which lets the
        // client have another of the same amount confirmed.
        modelBuilder.Entity<Payment>(e =>
        {
            e.HasKey(p => p.Id);
            e.Property(p => p.Id).HasMaxLength(12);
            e.HasIndex(p => new { p.Nif, p.CreatedAt });

            // At most one confirmed, unused payment per client and amount: the page takes no second one.
            e.HasIndex(p => new { p.Nif, p.Amount }).IsUnique().HasFilter("\"Status\" = 1 AND \"UsedAt\" IS NULL");
        });
        modelBuilder.Entity<OutboxMessage>(e =>
        {
            // New mails are inserted without SentAt, so the unsent ones sit together in this
            // index, ordered by when they are next due.
            e.HasIndex(m => new { m.SentAt, m.NextAttemptAt });
        });
        modelBuilder.Entity<FederationMember>().HasKey(m => m.Dni);
        modelBuilder.Entity<AttemptCounter>(e =>
        {
            e.HasKey(a => a.Key);
            e.Property(a => a.Key).HasMaxLength(64);
            e.HasIndex(a => a.WindowEnds);
        });
    }
}
