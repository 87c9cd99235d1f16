namespace Trazalia.Server.Tests.Portal;

/// <summary>
/// Reads portal pages the way the application does: the token 15 characters after the first
/// "_token", "value=" pieces by number, "selected value" pieces with their offsets.
/// </summary>
internal static class PortalReader
{
    public static string Token(string page) => page.Substring(page.IndexOf("_token", StringComparison.Ordinal) + 15, 40);

    public static bool Found(string page, string text) => page.IndexOf(text, StringComparison.Ordinal) >= 2;

    public static string Value(string page, int piece)
    {
        var p = page.Split("value=")[piece];
        return p.Substring(1, p.IndexOf('>') - 2);
    }

    public static string StreetType(string page) => Selected(page, 1);

    public static string Province(string page) => Selected(page, 3);

    public static string Postcode(string page)
    {
        var p = page.Split("selected value")[4];
        return p.Substring(7, p.IndexOf('|') - 8);
    }

    private static string Selected(string page, int piece)
    {
        var p = page.Split("selected value")[piece];
        return p.Substring(5, p.IndexOf('<') - 5);
    }
}
