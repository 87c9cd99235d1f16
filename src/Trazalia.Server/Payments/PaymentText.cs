using System.Globalization;
using System.Text;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Payments;

/// <summary>
/// The payment text the application packs into the hosted page's "hash":
/// {"NIF":"…","IMPORTE":"…","VAL":"…","CHECKSUM":"…"} in Base64, where VAL is the length in UTF-16
/// code units of the text up to and including the comma after the IMPORTE member, and CHECKSUM the
/// 32-bit sum of those code units. It guards against a garbled link, not against forgery.
/// </summary>
internal static class PaymentText
{
    private const string Open = "{\"NIF\":\"";
    private const string AmountKey = "\",\"IMPORTE\":\"";
    private const string LengthKey = "\",\"VAL\":\"";
    private const string ChecksumKey = "\",\"CHECKSUM\":\"";
    private const string Close = "\"}";

    public static bool TryDecode(string? hash, out string nif, out string amount)
    {
        nif = amount = "";
        if (string.IsNullOrEmpty(hash) || hash.Length > 4096)
        {
            return false;
        }

        // The application appends the Base64 text to the address unescaped, so a query decoder reads its "+" as a blank.
        var buffer = new byte[hash.Length];
        if (!Convert.TryFromBase64String(hash.Replace(' ', '+'), buffer, out var written))
        {
            return false;
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, written);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        return TryParse(text, out nif, out amount);
    }

    public static bool TryParse(string text, out string nif, out string amount)
    {
        nif = amount = "";
        if (!text.StartsWith(Open, StringComparison.Ordinal) || !text.EndsWith(Close, StringComparison.Ordinal))
        {
            return false;
        }

        var amountAt = text.IndexOf(AmountKey, Open.Length, StringComparison.Ordinal);
        var lengthAt = amountAt < 0 ? -1 : text.IndexOf(LengthKey, amountAt + AmountKey.Length, StringComparison.Ordinal);
        var checksumAt = lengthAt < 0 ? -1 : text.IndexOf(ChecksumKey, lengthAt + LengthKey.Length, StringComparison.Ordinal);
        if (checksumAt < 0 || checksumAt + ChecksumKey.Length > text.Length - Close.Length)
        {
            return false;
        }

        var prefix = text[..(lengthAt + 2)];
        var length = text[(lengthAt + LengthKey.Length)..checksumAt];
        var checksum = text[(checksumAt + ChecksumKey.Length)..^Close.Length];
        if (length != prefix.Length.ToString(CultureInfo.InvariantCulture) || checksum != Checksum(prefix).ToString(CultureInfo.InvariantCulture))
        {
            return false;
        }

        nif = text[Open.Length..amountAt];
        amount = text[(amountAt + AmountKey.Length)..lengthAt];
        return FormText.IsAllowed(nif) && FormText.IsAllowed(amount);
    }

    /// <summary>Builds the text for an identity number and an amount, as the application does.</summary>
    public static string Build(string nif, string amount)
    {
        var prefix = $"{Open}{nif}{AmountKey}{amount}\",";
        return $"{prefix}\"VAL\":\"{prefix.Length}\",\"CHECKSUM\":\"{Checksum(prefix)}\"}}";
    }

    private static int Checksum(string prefix)
    {
        var sum = 0;
        foreach (var unit in prefix)
        {
            sum = unchecked(sum + unit);
        }

        return sum;
    }
}
