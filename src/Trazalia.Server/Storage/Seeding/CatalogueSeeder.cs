/*
 * Copies three JSON lists embedded in the assembly into the province, municipality and country
 * tables, unless a province is already stored. ServerStorage.PrepareAsync calls it after the
 * migrations, which create the tables it queries. One save writes the three lists in one
 * transaction, so a failure stores none of them and the next start tries again.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Storage.Seeding;

/// <summary>Fills the territory and country catalogues from the embedded data files, once.</summary>
internal static class CatalogueSeeder
{
    public static async Task SeedAsync(ServerDb db, CancellationToken ct)
    {
        if (await db.Provinces.AnyAsync(ct))
        {
            return;
        }

        db.Provinces.AddRange(Read<SeedProvince>("provincias.json").Select(p => new Province { Code = p.Code, Name = p.Name }));
        db.Municipalities.AddRange(Read<SeedMunicipality>("municipios.json").Select(m => new Municipality { Code = m.Code, ProvinceCode = m.Province, Name = m.Name }));
        db.Countries.AddRange(Read<SeedCountry>("paises.json").Select(c => new Country { Iso = c.Iso, Name = c.Name }));
        await db.SaveChangesAsync(ct);
        // PrepareAsync passes the same context on to DemoSeeder, whose save would otherwise scan
        // these tracked rows again.
        db.ChangeTracker.Clear();
    }

    /// <summary>The data files' keys are lower case.</summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private static List<T> Read<T>(string file)
    {
        // Resource names are case-sensitive, so a renamed file or folder ends here at start-up.
        using var stream = typeof(CatalogueSeeder).Assembly.GetManifestResourceStream("Trazalia.Server.Data.seed." + file)
            ?? throw new InvalidOperationException("Missing embedded seed file " + file);
        return JsonSerializer.Deserialize<List<T>>(stream, Json) ?? [];
    }

    private sealed record SeedProvince(string Code, string Name);

    private sealed record SeedMunicipality(string Province, string Code, string Name);

    private sealed record SeedCountry(string Iso, string Name);
}
