using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;

namespace Trazalia.Server.Security;

/// <summary>Password hashing (ASP.NET Core Identity's PBKDF2 format) and temporary passwords.</summary>
internal static class Passwords
{
    private const string TemporaryAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";
    private static readonly PasswordHasher<string> Hasher = new();

    /// <summary>A hash of a password nobody knows, checked for unknown users so they cost as much time as known ones.</summary>
    private static readonly Lazy<string> Dummy = new(() => Hash(RandomNumberGenerator.GetHexString(32)));

    public static string Hash(string password) => Hasher.HashPassword("", password);

    public static bool Verify(string hash, string password) =>
        hash.Length > 0 && Hasher.VerifyHashedPassword("", hash, password) != PasswordVerificationResult.Failed;

    /// <summary>Checks the password against a hash, or against the dummy when there is no account, so both take as long.</summary>
    public static bool VerifyOrDummy(string? hash, string password)
    {
        if (hash is null)
        {
            Verify(Dummy.Value, password);
            return false;
        }

        return Verify(hash, password);
    }

    public static string NewTemporary() => RandomNumberGenerator.GetString(TemporaryAlphabet, 10);
}
