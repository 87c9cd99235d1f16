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

        db.Provinces.AddRange(Read<SeedProvince>("provincias.json").Select(p => new Province { Code = p.code, Name = p.name }));
        db.Municipalities.AddRange(Read<SeedMunicipality>("municipios.json").Select(m => new Municipality { Code = m.code, ProvinceCode = m.province, Name = m.name }));
        db.Countries.AddRange(Read<SeedCountry>("paises.json").Select(c => new Country { Iso = c.iso, Name = c.name }));
        await db.SaveChangesAsync(ct);
        db.ChangeTracker.Clear();
    }

    private static List<T> Read<T>(string file)
    {
        using var stream = typeof(CatalogueSeeder).Assembly.GetManifestResourceStream("Trazalia.Server.Data.seed." + file)
            ?? throw new InvalidOperationException("Missing embedded seed file " + file);
        return JsonSerializer.Deserialize<List<T>>(stream) ?? [];
    }

    private sealed record SeedProvince(string code, string name);

    private sealed record SeedMunicipality(string province, string code, string name);

    private sealed record SeedCountry(string iso, string name);
}
