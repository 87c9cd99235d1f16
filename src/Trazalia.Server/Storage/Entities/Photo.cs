namespace Trazalia.Server.Storage.Entities;

/// <summary>
/// A document photo. Owner is "" once it belongs to the account of that identity number, or the
/// key of the session that uploaded it while the number had no account yet.
/// </summary>
public sealed class Photo
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string Nif { get; set; } = "";
    public string Owner { get; set; } = "";
    public string ContentType { get; set; } = "";
    public byte[] Bytes { get; set; } = [];
    public DateTime UploadedAt { get; set; }
}
