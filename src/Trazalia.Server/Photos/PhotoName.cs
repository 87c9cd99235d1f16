using Trazalia.Server.Clients;

namespace Trazalia.Server.Photos;

/// <summary>Document photos are named "dni1_" or "dni2_" + identity number + ".jpg"; nothing else is a photo name.</summary>
internal static class PhotoName
{
    /// <summary>Reads the identity number from a photo name; <paramref name="normalised"/> is the name with it in upper case.</summary>
    public static bool TryParse(string? name, out string nif, out string normalised)
    {
        nif = normalised = "";
        if (name is null || !name.EndsWith(".jpg", StringComparison.Ordinal)
            || !(name.StartsWith("dni1_", StringComparison.Ordinal) || name.StartsWith("dni2_", StringComparison.Ordinal)))
        {
            return false;
        }

        var number = name[5..^4];
        if (!IdentityNumber.IsValid(number))
        {
            return false;
        }

        nif = IdentityNumber.Normalise(number);
        normalised = name[..5] + nif + ".jpg";
        return true;
    }
}
