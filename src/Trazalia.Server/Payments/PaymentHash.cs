using System.Text;
using Trazalia.Contract;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Payments;

/// <summary>Reads the hosted page's "hash": the Base64 payment text, with form-safe fields only.</summary>
internal static class PaymentHash
{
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

        return PaymentText.TryParse(text, out nif, out amount) && FormText.IsAllowed(nif) && FormText.IsAllowed(amount);
    }
}
