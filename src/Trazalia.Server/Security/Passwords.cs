using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;

namespace Trazalia.Server.Security;

/// <summary>Password hashing (ASP.NET Core Identity's PBKDF2 format) and temporary passwords.</summary>
internal static class Passwords
{
    private const string TemporaryAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";
    private static readonly PasswordHasher<string> Hasher = new();

    public static string Hash(string password) => Hasher.HashPassword("", password);

    public static bool Verify(string hash, string password) =>
        hash.Length > 0 && Hasher.VerifyHashedPassword("", hash, password) != PasswordVerificationResult.Failed;

    public static string NewTemporary() => RandomNumberGenerator.GetString(TemporaryAlphabet, 10);
}
