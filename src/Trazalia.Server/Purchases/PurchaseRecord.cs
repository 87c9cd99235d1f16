using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>A purchase as "leecompras" lists it.</summary>
internal static class PurchaseRecord
{
    public static Record From(Purchase p, TimeZoneInfo zone) => new Record()
        .Add("FechaValidez", DayText.Format(p.FechaValidez))
        .Add("Circuito", p.Circuito)
        .Add("FechaCompra", DayText.Format(DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(p.FechaCompra, DateTimeKind.Utc), zone))))
        .Add("FechaFinal", DayText.Format(p.FechaFinal))
        .Add("Responsable", p.Responsable)
        .Add("Telefono", p.Telefono)
        .Add("Email", p.Email)
        .Add("ImportePagado", p.ImportePagado)
        .Add("id", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Add("NIF", p.Nif)
        .Add("NombreCliente", p.NombreCliente);
}
