namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Fresh Spanish identity numbers with their check letter.</summary>
public static class Nifs
{
    private const string Letters = "TRWAGMYFPDXBNJZSQVHLCKE";

    public static string New()
    {
        var number = Random.Shared.Next(20_000_000, 99_999_999);
        return number.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + Letters[number % 23];
    }
}
