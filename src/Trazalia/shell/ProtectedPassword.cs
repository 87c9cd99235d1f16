using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The remembered password's protected form: sealed with a key from the platform's protected key
/// store. A stored value without the sealed form is what earlier versions kept in the clear.
/// </summary>
public static class ProtectedPassword
{
    private const string KeyName = "recordar-password";

    public static string Protect(IProtectedKeyStore store, string password) =>
        SecretBox.Encrypt(password, store.GetOrCreateKey(KeyName));

    /// <summary>The password back; a legacy plain value unchanged; "" when the sealed form does not open.</summary>
    public static string Reveal(IProtectedKeyStore store, string stored) =>
        SecretBox.IsProtected(stored) ? SecretBox.Decrypt(stored, store.GetOrCreateKey(KeyName)) ?? "" : stored;
}
