using Trazalia.Server.Storage;

namespace Trazalia.Server.Clients;

/// <summary>
/// Identity numbers are kept in upper case (12345678z and 12345678Z are one rider), with only
/// letters, digits, blanks and hyphens: foreign documents may have blanks, and the number is also
/// part of photo file names.
/// </summary>
internal static class IdentityNumber
{
    public static bool IsValid(string nif) =>
        nif.Length is > 0 and <= Limits.Nif
        && nif.Trim().Length > 0
        && nif.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-');

    public static string Normalise(string nif) => nif.ToUpperInvariant();
}
