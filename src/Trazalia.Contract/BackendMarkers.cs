namespace Trazalia.Contract;

/// <summary>Markers the backend puts in its answers; each counts wherever it occurs, case-sensitive.</summary>
public static class BackendMarkers
{
    public const string Ok = "__OK__";
    public const string Fail = "__FAIL__";
    public const string Maintenance = "__MTO__";
    public const string Test = "__PRUEBAS__";
    public const string InsurerFailed = "__SEGUROMAL__";
    public const string AlreadyExists = "YA_EXISTE";

    /// <summary>Length of the payment identifier that follows <see cref="Ok"/> in an accepted payment's answer.</summary>
    public const int PaymentIdLength = 12;

    /// <summary>What the answer of a stored photo upload holds.</summary>
    public const string Stored = "OK";

    /// <summary>Whether <paramref name="marker"/> occurs anywhere in <paramref name="text"/> (ordinal).</summary>
    public static bool Has(string text, string marker) => text.Contains(marker, StringComparison.Ordinal);
}
