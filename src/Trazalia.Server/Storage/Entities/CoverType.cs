namespace Trazalia.Server.Storage.Entities;

/// <summary>A cover type on sale. Price is display text and is also the amount charged.</summary>
public sealed class CoverType
{
    public string Codigo { get; set; } = "";
    public string Modalidad { get; set; } = "";
    public string Duracion { get; set; } = "";
    public string Precio { get; set; } = "";
    public int DurationDays { get; set; }
    public int DurationYears { get; set; }
    public int SortOrder { get; set; }
}
