/*
 * Maps one row of the Circuits table, where the database generates Id and keeps Nombre unique.
 */
namespace Trazalia.Server.Storage.Entities;

public sealed class Circuit
{
    public int Id { get; set; }
    public string Nombre { get; set; } = "";
    public string Responsable { get; set; } = "";
    public string Telefono { get; set; } = "";
    public string Email { get; set; } = "";
    public int SortOrder { get; set; }
}
