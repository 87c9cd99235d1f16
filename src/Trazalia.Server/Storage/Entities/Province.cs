/*
 * Maps one row of Provinces, keyed by Code, with unique names.
 */
namespace Trazalia.Server.Storage.Entities;

public sealed class Province
{
    public string Code { get; set; } = "";
    public string Name { get; set; } = "";
}
