/*
 * Supplies both the pages that PortalPages builds and the values the tests expect, so the two
 * sides cannot drift apart. The defaults describe a complete member; a test changes single
 * properties through an initializer or a with expression.
 */
namespace Trazalia.Tests;

/// <summary>A member of the scripted federation portal, with the personal data its pages show.</summary>
public sealed record PortalMember(string User, string Password, bool HasLicence)
{
    public string Nombre { get; init; } = "Lucía Ferrer Climent";
    public string FechaNac { get; init; } = "14/03/1990";
    public string SIP { get; init; } = "12345678";
    public string Tipovia { get; init; } = "Avenida";
    public string Via { get; init; } = "del Puerto";
    public string NumVia { get; init; } = "112";
    public string Piso { get; init; } = "3";
    public string Puerta { get; init; } = "B";
    /// <summary>
    /// The portal's single name, which the import has to match to the catalogue's
    /// "Valencia/València".
    /// </summary>
    public string Provincia { get; init; } = "València";
    public string CPostal { get; init; } = "46023";
    public string Telefono { get; init; } = "963000111";
    public string Movil { get; init; } = "600111222";
    public string Email { get; init; } = "lucia@correo.es";
}
