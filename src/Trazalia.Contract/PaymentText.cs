using System.Globalization;
using System.Text;

namespace Trazalia.Contract;

/// <summary>
/// The payment text the application packs into the hosted page's "hash":
/// {"NIF":"…","IMPORTE":"…","VAL":"…","CHECKSUM":"…"} in Base64, where VAL is the length in UTF-16
/// code units of the text up to and including the comma after the IMPORTE member, and CHECKSUM the
/// 32-bit sum of those code units. It guards against a garbled link, not against forgery.
/// </summary>
public static class PaymentText
{
    /// <summary>The query parameter, and the page's form field, that carries the Base64 text.</summary>
    public const string HashField = "hash";

    private const string Open = "{\"NIF\":\"";
    private const string AmountKey = "\",\"IMPORTE\":\"";
    private const string LengthKey = "\",\"VAL\":\"";
    private const string ChecksumKey = "\",\"CHECKSUM\":\"";
    private const string Close = "\"}";

    /// <summary>Builds the text for an identity number and an amount.</summary>
    public static string Build(string nif, string amount)
    {
        var prefix = $"{Open}{nif}{AmountKey}{amount}\",";
        return string.Create(CultureInfo.InvariantCulture, $"{prefix}\"VAL\":\"{prefix.Length}\",\"CHECKSUM\":\"{Checksum(prefix)}\"}}");
    }

    /// <summary>The text for an identity number and an amount as the hosted page takes it: UTF-8 in Base64.</summary>
    public static string Hash(string nif, string amount) => Convert.ToBase64String(Encoding.UTF8.GetBytes(Build(nif, amount)));

    /// <summary>Reads a text back; false when its shape, length or checksum does not hold.</summary>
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
        return true;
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
