namespace Trazalia.Server.Storage.Entities;

/// <summary>One attempt on the hosted payment page. Card data is never kept beyond the last four digits.</summary>
public sealed class Payment
{
    public string Id { get; set; } = "";
    public string Nif { get; set; } = "";
    public string Amount { get; set; } = "";
    public PaymentStatus Status { get; set; }
    public string Reason { get; set; } = "";
    public string CardLast4 { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime? UsedAt { get; set; }
}
