/*
 * Answers three read operations on the territories path: provinces, nationalities and the
 * municipalities of one province. Each handler asks CatalogueCache under a key of its own and
 * passes a loader, which reads the table only when the cache has no value to give. The
 * municipality handler first checks the province against a cached set of names, because the rest
 * of its key is text from the request.
 */
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Catalogues;

/// <summary>Provinces, municipalities and nationalities for the registration form.</summary>
internal static class CatalogueEndpoints
{
    /// <summary>
    /// Names are sorted in memory by Spanish rules; ordinal order would put Ávila after Zamora.
    /// </summary>
    private static readonly StringComparer SpanishOrder =
        StringComparer.Create(System.Globalization.CultureInfo.GetCultureInfo("es-ES"), ignoreCase: false);

    public static void MapCatalogues(this WebApplication app)
    {
        app.MapQueryOperation(BackendPaths.Territories, BackendOperations.LeeProvincias, ReadProvincesAsync);
        app.MapQueryOperation(BackendPaths.Territories, BackendOperations.LeeNaciones, ReadCountriesAsync);
        app.MapQueryOperation(BackendPaths.Territories, BackendOperations.LeeMunicipios, ReadMunicipalitiesAsync);
    }

    private static Task<Answer> ReadProvincesAsync(OperationContext context) =>
        context.Service<CatalogueCache>().FixedAsync("provincias", () => LoadProvincesAsync(context));

    private static Task<Answer> ReadCountriesAsync(OperationContext context) =>
        context.Service<CatalogueCache>().FixedAsync("naciones", () => LoadCountriesAsync(context));

    /// <summary>
    /// Shared by all requests with an unknown province, which therefore leave no cache entry.
    /// </summary>
    private static readonly Answer NoMunicipalities = Answer.Json([]);

    private static async Task<Answer> ReadMunicipalitiesAsync(OperationContext context)
    {
        var province = context.Fields["cual"];
        var cache = context.Service<CatalogueCache>();
        // Only known names may become part of a key: the cache stores nothing more once it holds
        // 1000 values, so made-up names could crowd out real ones. The match is ordinal, so case
        // and accents must be exact.
        if (!(await cache.ValueAsync("nombres de provincias", editable: false, () => LoadProvinceNamesAsync(context))).Contains(province))
        {
            return NoMunicipalities;
        }

        return await cache.FixedAsync("municipios:" + province, () => LoadMunicipalitiesAsync(context, province));
    }

    private static async Task<HashSet<string>> LoadProvinceNamesAsync(OperationContext context) =>
        (await context.Db.Provinces.AsNoTracking().Select(p => p.Name).ToListAsync()).ToHashSet(StringComparer.Ordinal);

    private static async Task<Answer> LoadProvincesAsync(OperationContext context)
    {
        // The order is that of the province code, not of the name.
        var names = await context.Db.Provinces.AsNoTracking().OrderBy(p => p.Code).Select(p => p.Name).ToListAsync();
        return Answer.Json(names.Select(n => new Record().Add("provincia", n)).ToList());
    }

    private static async Task<Answer> LoadCountriesAsync(OperationContext context)
    {
        var names = await context.Db.Countries.AsNoTracking().Select(c => c.Name).ToListAsync();
        return Answer.Json(names.Order(SpanishOrder)
            .Select(n => new Record().Add("nombre", n)).ToList());
    }

    /// <summary>"cual" is the province name as the province list spells it; an unknown one has no municipalities.</summary>
    private static async Task<Answer> LoadMunicipalitiesAsync(OperationContext context, string province)
    {
        // The subquery turns the province name into its code within the same database query.
        var names = await context.Db.Municipalities.AsNoTracking()
            .Where(m => context.Db.Provinces.Any(p => p.Name == province && p.Code == m.ProvinceCode))
            .Select(m => m.Name)
            .ToListAsync();
        return Answer.Json(names.Order(SpanishOrder)
            .Select(n => new Record().Add("municipio", n)).ToList());
    }
}
