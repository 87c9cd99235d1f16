namespace Trazalia;

/// <summary>Markers the backend puts in its answers; each counts wherever it occurs, case-sensitive.</summary>
public static class BackendMarkers
{
    public const string Ok = "__OK__";
    public const string Fail = "__FAIL__";
    public const string Maintenance = "__MTO__";
    public const string Test = "__PRUEBAS__";
    public const string InsurerFailed = "__SEGUROMAL__";
    public const string AlreadyExists = "YA_EXISTE";
    public const string Stored = "OK";

    /// <summary>Whether <paramref name="marker"/> occurs anywhere in <paramref name="text"/> (ordinal).</summary>
    public static bool Has(string text, string marker) => text.Contains(marker, StringComparison.Ordinal);
}
