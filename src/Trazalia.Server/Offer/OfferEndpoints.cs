/*
 * Serves the cover types and circuits on sale, and finds a single one by code or name for callers
 * elsewhere. All four reads go through CatalogueCache: the two mapped operations ask it for
 * finished answers, the two lookups for dictionaries, each under a key of its own. The Load
 * methods are the callbacks that query the database without tracking and build the JSON.
 */
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Catalogues;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Offer;

/// <summary>What is on sale: the cover types and the circuits with their responsible person.</summary>
internal static class OfferEndpoints
{
    public static void MapOffer(this WebApplication app)
    {
        app.MapQueryOperation(BackendPaths.Purchases, BackendOperations.LeeModalidades, ReadCoverTypesAsync);
        app.MapFormOperation(BackendPaths.ClientData, BackendOperations.ListaCircuitos, ReadCircuitsAsync);
    }

    /// <summary>
    /// The key differs from the lookup's "modalidades por código" because the values differ in
    /// type: an Answer here, a dictionary there.
    /// </summary>
    private static Task<Answer> ReadCoverTypesAsync(OperationContext context) =>
        context.Service<CatalogueCache>().EditableAsync("modalidades", () => LoadCoverTypesAsync(context));

    private static Task<Answer> ReadCircuitsAsync(OperationContext context) =>
        context.Service<CatalogueCache>().EditableAsync("circuitos", () => LoadCircuitsAsync(context));

    /// <summary>The circuit of that name on sale, as the circuit list shows them; null when there is none.</summary>
    public static async Task<Circuit?> CircuitAsync(OperationContext context, string name) =>
        (await context.Service<CatalogueCache>().ValueAsync("circuitos por nombre", editable: true, async () =>
            (await context.Db.Circuits.AsNoTracking().ToListAsync()).ToDictionary(c => c.Nombre, StringComparer.Ordinal)))
        .GetValueOrDefault(name);

    /// <summary>The cover type of that code on sale, as the cover list shows them; null when there is none.</summary>
    public static async Task<CoverType?> CoverTypeAsync(OperationContext context, string code) =>
        (await context.Service<CatalogueCache>().ValueAsync("modalidades por código", editable: true, async () =>
            (await context.Db.CoverTypes.AsNoTracking().ToListAsync()).ToDictionary(c => c.Codigo, StringComparer.Ordinal)))
        .GetValueOrDefault(code);

    /// <summary>
    /// An empty table gives an empty list here, not a failure as it does for circuits.
    /// </summary>
    private static async Task<Answer> LoadCoverTypesAsync(OperationContext context)
    {
        var covers = await context.Db.CoverTypes.AsNoTracking().OrderBy(c => c.SortOrder).ToListAsync();
        return Answer.Json(covers.Select(c => new Record()
            .Add("MODALIDAD", c.Modalidad)
            .Add("DURACION", c.Duracion)
            .Add("PRECIO", c.Precio)
            .Add("CODIGO", c.Codigo)).ToList());
    }

    private static async Task<Answer> LoadCircuitsAsync(OperationContext context)
    {
        // Id settles the order of circuits that share a SortOrder, so the list comes out the same
        // on each load.
        var circuits = await context.Db.Circuits.AsNoTracking().OrderBy(c => c.SortOrder).ThenBy(c => c.Id).ToListAsync();
        if (circuits.Count == 0)
        {
            // The failure is returned, not thrown, so the cache call receives it as an Answer like
            // a filled list.
            return Answer.Fail("SIN_CIRCUITOS");
        }

        return Answer.Json(circuits.Select(c => new Record()
            .Add("nombre", c.Nombre)
            .Add("responsable", c.Responsable)
            .Add("telefono", c.Telefono)
            .Add("email", c.Email)).ToList());
    }
}
