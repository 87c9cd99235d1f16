using System.Security.Cryptography;
using System.Text;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The remembered password's protected form: AES-GCM with a key from the platform's protected key
/// store, written as "v1:" + Base64(nonce | tag | ciphertext). Values without that prefix are what
/// earlier versions stored in the clear.
/// </summary>
public static class ProtectedPassword
{
    private const string Prefix = "v1:";
    private const string KeyName = "recordar-password";

    public static bool IsProtected(string stored) => stored.StartsWith(Prefix, StringComparison.Ordinal);

    public static string Protect(IProtectedKeyStore store, string password)
    {
        var key = store.GetOrCreateKey(KeyName);
        var plain = Encoding.UTF8.GetBytes(password);
        var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var tag = new byte[AesGcm.TagByteSizes.MaxSize];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(key, tag.Length))
            aes.Encrypt(nonce, plain, cipher, tag);
        return Prefix + Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    /// <summary>The password back; a legacy plain value unchanged; "" when the protected form does not open.</summary>
    public static string Reveal(IProtectedKeyStore store, string stored)
    {
        if (!IsProtected(stored))
            return stored;
        try
        {
            var data = Convert.FromBase64String(stored[Prefix.Length..]);
            const int n = 12, t = 16;
            if (data.Length < n + t)
                return "";
            var plain = new byte[data.Length - n - t];
            using var aes = new AesGcm(store.GetOrCreateKey(KeyName), t);
            aes.Decrypt(data.AsSpan(0, n), data.AsSpan(n + t), data.AsSpan(n, t), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return "";
        }
    }
}
