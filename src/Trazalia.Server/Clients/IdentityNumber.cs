using Trazalia.Server.Storage;

namespace Trazalia.Server.Clients;

/// <summary>
/// Identity numbers are kept as typed (foreign documents may have blanks or lower case), but only
/// letters, digits, blanks and hyphens: the number is also part of photo file names.
/// </summary>
internal static class IdentityNumber
{
    public static bool IsValid(string nif) =>
        nif.Length is > 0 and <= Limits.Nif
        && nif.Trim().Length > 0
        && nif.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-');
}
