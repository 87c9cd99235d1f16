namespace Trazalia;

/// <summary>
/// Reads the federation portal's HTML pages by the fixed texts, separators, piece numbers and
/// offsets the portal is known to use. The portal is an outside site whose pages may change, so
/// nothing here throws: a page that does not have the expected shape gives a false result and a
/// short description of what was missing, for the diagnostic log.
/// </summary>
public static class PortalPage
{
    public const string Welcome = "Bienvenido a tu zona privada";
    public const string TokenName = "_token";
    public const string Refused = "El usuario y contraseña introducido no está en el sistema";
    public const string NoLicence = "No tienes licencias para competir";
    public const string ValueSeparator = "value=";
    public const string SelectedSeparator = "selected value";

    /// <summary>The token starts this many characters after the start of "_token" (past `_token" value="`).</summary>
    public const int TokenOffset = 15;
    public const int TokenLength = 40;

    /// <summary>
    /// Whether <paramref name="text"/> occurs starting at position 2 or later: the greeting and the
    /// missing-licence notice sit inside the page's markup, never at its very start.
    /// </summary>
    public static bool Shows(string page, string text) =>
        page.Length >= 2 && page.IndexOf(text, 2, StringComparison.Ordinal) >= 0;

    /// <summary>Whether <paramref name="text"/> occurs anywhere in the page (ordinal).</summary>
    public static bool Has(string page, string text) => page.Contains(text, StringComparison.Ordinal);

    /// <summary>The login form's anti-forgery token: 40 characters, 15 after the first "_token".</summary>
    public static bool TryToken(string page, out string token, out string problem)
    {
        token = "";
        var at = page.IndexOf(TokenName, StringComparison.Ordinal);
        if (at < 0)
        {
            problem = "no \"" + TokenName + "\"";
            return false;
        }
        var start = at + TokenOffset;
        if (start + TokenLength > page.Length)
        {
            problem = "too short for the " + TokenLength + " token characters";
            return false;
        }
        token = page.Substring(start, TokenLength);
        problem = "";
        return true;
    }

    /// <summary>The page split at every occurrence of the separator; piece 0 is the text before the first, empty pieces count.</summary>
    public static string[] Pieces(string page, string separator) => page.Split(separator);

    /// <summary>
    /// Value of a "value=" piece: from position 1, of length p − 2, p being the first "&gt;";
    /// for `"Ana"&gt;` that is the text between the quotes.
    /// </summary>
    public static bool TryValue(string[] pieces, int index, out string value, out string problem) =>
        TryCut(pieces, index, ValueSeparator, '>', 1, 2, out value, out problem);

    /// <summary>Text of a "selected value" option piece: from position 5 up to the first "&lt;" (`="x"&gt;Calle&lt;`).</summary>
    public static bool TryOption(string[] pieces, int index, out string value, out string problem) =>
        TryCut(pieces, index, SelectedSeparator, '<', 5, 5, out value, out problem);

    /// <summary>Postcode of a "selected value" piece: from position 7, of length r − 8, r being the first "|".</summary>
    public static bool TryPostcode(string[] pieces, int index, out string value, out string problem) =>
        TryCut(pieces, index, SelectedSeparator, '|', 7, 8, out value, out problem);

    private static bool TryCut(string[] pieces, int index, string separator, char end, int start, int shorten,
        out string value, out string problem)
    {
        value = "";
        var name = "\"" + separator + "\" piece " + index;
        if (index >= pieces.Length)
        {
            problem = name + " is missing (" + pieces.Length + " pieces)";
            return false;
        }
        var piece = pieces[index];
        var at = piece.IndexOf(end);
        if (at < 0)
        {
            problem = name + " has no \"" + end + "\"";
            return false;
        }
        var length = at - shorten;
        if (length < 0)
        {
            problem = name + " has its \"" + end + "\" too early";
            return false;
        }
        value = piece.Substring(start, length);
        problem = "";
        return true;
    }
}
