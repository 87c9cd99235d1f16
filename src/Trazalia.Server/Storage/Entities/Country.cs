/*
 * Maps one row of the Countries table, keyed by Iso.
 */
namespace Trazalia.Server.Storage.Entities;

public sealed class Country
{
    public string Iso { get; set; } = "";
    public string Name { get; set; } = "";
}
