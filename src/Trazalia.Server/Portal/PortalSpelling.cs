namespace Trazalia.Server.Portal;

/// <summary>The portal names the three Valencian provinces in Valencian only.</summary>
internal static class PortalSpelling
{
    public static string Of(string catalogueName) => catalogueName switch
    {
        "Alicante/Alacant" => "Alacant",
        "Castellón/Castellò" => "Castellò",
        "Valencia/València" => "València",
        _ => catalogueName,
    };
}
