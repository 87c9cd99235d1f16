namespace Trazalia.Server.Storage.Entities;

/// <summary>A member of the federation as its members portal knows them; also the licence registry.</summary>
public sealed class FederationMember
{
    public string Dni { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string Nombre { get; set; } = "";
    public string FechaNacimiento { get; set; } = "";
    public string Sip { get; set; } = "";
    public string TipoVia { get; set; } = "";
    public string Via { get; set; } = "";
    public string Numero { get; set; } = "";
    public string Piso { get; set; } = "";
    public string Puerta { get; set; } = "";
    /// <summary>Province in the portal's own spelling ("València", "Alacant", "Castellò").</summary>
    public string Provincia { get; set; } = "";
    public string Poblacion { get; set; } = "";
    public string CPostal { get; set; } = "";
    public string Telefono { get; set; } = "";
    public string Movil { get; set; } = "";
    public string Email { get; set; } = "";
    public string Sexo { get; set; } = "";
    /// <summary>Number of the current competition licence; empty when the member holds none.</summary>
    public string Licencia { get; set; } = "";
}
