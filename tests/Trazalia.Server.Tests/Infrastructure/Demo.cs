/*
 * Holds, as constants usable in attributes too, the accounts, covers, prices, circuits and cards
 * that tests send to the server; they must equal the seeded values, or logins and purchases fail
 * far from here.
 */
namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>The seeded demo data the tests rely on.</summary>
public static class Demo
{
    public const string Password = "Trazalia2025";
    public const string LicensedMember = "12345678Z";
    public const string UnlicensedMember = "87654321X";
    public const string TestIdentity = "90817263S";
    public const string DayCover = "TRZ1D";
    public const string DayPrice = "15";
    public const string YearCover = "TRZ1A";
    public const string YearPrice = "120";
    public const string Circuit = "Circuito del Turia";
    public const string OtherCircuit = "Circuito Costa Blanca";
    public const string AcceptedCard = "4548812049400004";
    public const string DeclinedCard = "4000000000000002";
}
