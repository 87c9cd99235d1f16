/*
 * Feeds day/month/year texts to menuini.LeeDia and compares the result with the expected date. A
 * null expectation means the text must be refused by returning null, not by throwing.
 */
namespace Trazalia.Tests;

/// <summary>How a day/month/year text is read: the purchase day and the birth date share the reader of its parts.</summary>
public sealed class DiaDelCalendarioTests
{
    /// <summary>
    /// Spaces and a plus sign are tolerated and a fourth part is ignored, so "5/1/2027/9" is still
    /// 5 January. Two parts, a full-width digit, an eleven-digit day or a day the month lacks gives
    /// null: 29/2 passes in 2028 but not in 2027.
    /// </summary>
    [Theory]
    [InlineData("5/1/2027", "2027-01-05")]
    [InlineData("05/01/2027", "2027-01-05")]
    [InlineData(" 5/ 1/2027 ", "2027-01-05")]
    [InlineData("+5/1/2027", "2027-01-05")]
    [InlineData("29/2/2028", "2028-02-29")]
    [InlineData("5/1/2027/9", "2027-01-05")]
    [InlineData("31/12/9999", "9999-12-31")]
    [InlineData("1/1/1", "0001-01-01")]
    [InlineData("0/1/2027", null)]
    [InlineData("-5/1/2027", null)]
    [InlineData("31/4/2027", null)]
    [InlineData("29/2/2027", null)]
    [InlineData("5/13/2027", null)]
    [InlineData("5/0/2027", null)]
    [InlineData("5/1/0", null)]
    [InlineData("5/1/10000", null)]
    [InlineData("a/1/2027", null)]
    [InlineData("5/1/", null)]
    [InlineData("5/1", null)]
    [InlineData("5.0/1/2027", null)]
    [InlineData("99999999999/1/2027", null)]
    [InlineData("５/1/2027", null)]
    [InlineData("", null)]
    public void PurchaseDayReadsWholeNumbersThatMakeARealDay(string texto, string? esperado) =>
        Assert.Equal(esperado is null ? null : DateTime.Parse(esperado, System.Globalization.CultureInfo.InvariantCulture), menuini.LeeDia(texto));
}
