namespace Trazalia.Server.Wire;

/// <summary>The markers the application looks for in our text answers.</summary>
internal static class Markers
{
    public const string Ok = "__OK__";
    public const string Fail = "__FAIL__";
    public const string Maintenance = "__MTO__";
    public const string Test = "__PRUEBAS__";
    public const string InsurerFailed = "__SEGUROMAL__";
    public const string Exists = "YA_EXISTE";
}
