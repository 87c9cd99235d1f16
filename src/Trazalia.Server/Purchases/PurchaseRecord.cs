/*
 * Turns one database row into the text fields of a history entry, reading columns by position, so
 * the column list, IdColumn and From must change together.
 */
using System.Data.Common;
using System.Globalization;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>A purchase as "leecompras" lists it, read from the columns of <see cref="Columns"/> in that order.</summary>
internal static class PurchaseRecord
{
    /// <summary>
    /// Positions count from 0 in this order; add new columns at the end to keep the existing ones
    /// valid.
    /// </summary>
    public const string Columns = "\"FechaValidez\", \"Circuito\", \"FechaCompra\", \"FechaFinal\", \"Responsable\", \"Telefono\", \"Email\", \"ImportePagado\", \"Id\", \"Nif\", \"NombreCliente\"";

    public const int IdColumn = 8;

    /// <summary>
    /// The stored purchase time is taken as UTC and moved to the given zone before the time of day
    /// is dropped: 23:30 UTC in a zone two hours ahead lists as the next day.
    /// </summary>
    public static Record From(DbDataReader row, TimeZoneInfo zone) => new Record()
        .Add("FechaValidez", DayText.Format(row.GetFieldValue<DateOnly>(0)))
        .Add("Circuito", row.GetString(1))
        .Add("FechaCompra", DayText.Format(DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(row.GetDateTime(2), DateTimeKind.Utc), zone))))
        .Add("FechaFinal", DayText.Format(row.GetFieldValue<DateOnly>(3)))
        .Add("Responsable", row.GetString(4))
        .Add("Telefono", row.GetString(5))
        .Add("Email", row.GetString(6))
        .Add("ImportePagado", row.GetString(7))
        .Add("id", row.GetInt64(IdColumn).ToString(CultureInfo.InvariantCulture))
        .Add("NIF", row.GetString(9))
        .Add("NombreCliente", row.GetString(10));
}
