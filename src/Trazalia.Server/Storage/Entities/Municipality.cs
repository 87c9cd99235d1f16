/*
 * Maps one row of Municipalities, tied to its province by ProvinceCode.
 */
namespace Trazalia.Server.Storage.Entities;

public sealed class Municipality
{
    public string Code { get; set; } = "";
    public string ProvinceCode { get; set; } = "";
    public string Name { get; set; } = "";
}
