namespace Trazalia.Server.Storage.Entities;

/// <summary>A recorded cover. One per client, day and circuit (unique index).</summary>
public sealed class Purchase
{
    public long Id { get; set; }
    public string Nif { get; set; } = "";
    public DateOnly FechaValidez { get; set; }
    public DateOnly FechaFinal { get; set; }
    public DateTime FechaCompra { get; set; }
    public string Circuito { get; set; } = "";
    public string Responsable { get; set; } = "";
    public string Telefono { get; set; } = "";
    public string Email { get; set; } = "";
    public string ImportePagado { get; set; } = "";
    public string TipoCompra { get; set; } = "";
    public string Codigo { get; set; } = "";
    public string Modalidad { get; set; } = "";
    public string Duracion { get; set; } = "";
    public bool EsFederado { get; set; }
    public bool TieneLicencia { get; set; }
    public string NombreCliente { get; set; } = "";
    public string IdPago { get; set; } = "";
    /// <summary>The hosted payment that paid for it; null for licence and test purchases.</summary>
    public string? PaymentId { get; set; }
    public bool IsTest { get; set; }
    public double Latitud { get; set; }
    public double Longitud { get; set; }
}
