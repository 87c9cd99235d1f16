using System.Security.Cryptography;
using System.Text;

namespace Trazalia.Platform;

/// <summary>
/// Seals short texts (the remembered password) with AES-GCM under a 32-byte key. The sealed form
/// is "v1:" + Base64(nonce | tag | ciphertext), so a value stored before sealing existed can be
/// told apart and used as it is.
/// </summary>
public static class SecretBox
{
    private const string Prefix = "v1:";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static string Encrypt(string plainText, byte[] key)
    {
        var plain = Encoding.UTF8.GetBytes(plainText);
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize));
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The original text, or null when the value is not sealed, was altered or used another key.</summary>
    public static string? Decrypt(string sealedText, byte[] key)
    {
        if (Unpack(sealedText) is not { } sealedBytes)
            return null;
        var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize),
                sealedBytes.AsSpan(NonceSize, TagSize), plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Whether the value has the sealed form (as opposed to a plain value of an earlier version).</summary>
    public static bool IsProtected(string? text) => text is not null && Unpack(text) is not null;

    private static byte[]? Unpack(string text)
    {
        if (!text.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        try
        {
            var bytes = Convert.FromBase64String(text[Prefix.Length..]);
            return bytes.Length >= NonceSize + TagSize ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
