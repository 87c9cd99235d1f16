using System.Globalization;

namespace Trazalia.Server.Payments;

/// <summary>
/// Card checks of the test payment environment. Only <see cref="Accepted"/> is authorised (any
/// future expiry, any 3-digit security code); every other well-formed card is declined. Card
/// numbers and security codes are only looked at here: nothing but the last four digits is kept.
/// </summary>
internal static class TestCards
{
    public const string Accepted = "4548812049400004";

    /// <summary>Null when the card data is well formed, else the message for the rider.</summary>
    public static string? Problem(string number, string expiry, string code, DateOnly today)
    {
        if (!IsCardNumber(number))
        {
            return "El número de tarjeta no es válido.";
        }

        if (!TryExpiry(expiry, out var lastDay) || lastDay < today)
        {
            return "La fecha de caducidad no es válida.";
        }

        return code.Length is 3 or 4 && code.All(char.IsAsciiDigit) ? null : "El código de seguridad no es válido.";
    }

    public static string Digits(string number) => new(number.Where(c => c is not (' ' or '-')).ToArray());

    public static bool IsAccepted(string digits) => digits == Accepted;

    public static string LastFour(string digits) => digits.Length >= 4 ? digits[^4..] : "";

    private static bool IsCardNumber(string digits)
    {
        if (digits.Length is < 13 or > 19 || !digits.All(char.IsAsciiDigit))
        {
            return false;
        }

        var sum = 0;
        for (var i = 0; i < digits.Length; i++)
        {
            var d = digits[digits.Length - 1 - i] - '0';
            if (i % 2 == 1)
            {
                d = d * 2 > 9 ? d * 2 - 9 : d * 2;
            }

            sum += d;
        }

        return sum % 10 == 0;
    }

    /// <summary>Expiry as MM/AA, MMAA or MM/AAAA; a card is valid to the end of that month.</summary>
    private static bool TryExpiry(string text, out DateOnly lastDay)
    {
        lastDay = default;
        var digits = text.Replace("/", "", StringComparison.Ordinal).Trim();
        if (digits.Length is not (4 or 6) || !digits.All(char.IsAsciiDigit))
        {
            return false;
        }

        var month = int.Parse(digits[..2], CultureInfo.InvariantCulture);
        var year = int.Parse(digits[2..], CultureInfo.InvariantCulture);
        year = digits.Length == 4 ? 2000 + year : year;
        if (month is < 1 or > 12 || year is < 2000 or > 2100)
        {
            return false;
        }

        lastDay = new DateOnly(year, month, DateTime.DaysInMonth(year, month));
        return true;
    }
}
