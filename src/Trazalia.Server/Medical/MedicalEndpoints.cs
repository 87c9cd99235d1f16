/*
 * Answers the medical-centre request with one JSON list made from MedicalCentres.All, the same for
 * each request.
 */
using Trazalia.Contract;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Medical;

/// <summary>The medical-centre service: one JSON list, values URL-encoded.</summary>
internal static class MedicalEndpoints
{
    /// <summary>
    /// ToList runs the projection here, once, so the shared answer holds finished records.
    /// </summary>
    private static readonly Answer Centres = Answer.Json(MedicalCentres.All.Select(c => new Record()
        .Add("name", c.Name)
        .Add("provinceName", c.ProvinceName)
        .Add("cityName", c.CityName)
        .Add("telephone", c.Telephone)).ToList());

    public static void MapMedicalCentres(this WebApplication app) =>
        app.MapGet(BackendPaths.MedicalCentres, http => Centres.WriteAsync(http.Response));
}
