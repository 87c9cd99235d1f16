namespace Trazalia.Server.Storage.Entities;

/// <summary>A rider with an account on the backend; the identity number is the login name.</summary>
public sealed class Client
{
    public long Id { get; set; }
    public string Nif { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string? TemporaryPasswordHash { get; set; }
    public DateTime? TemporaryPasswordExpiresAt { get; set; }
    public string Nombre { get; set; } = "";
    public string Sexo { get; set; } = "";
    public string FechaNacimiento { get; set; } = "";
    public string Nacionalidad { get; set; } = "";
    public string Tarjeta { get; set; } = "";
    public string TipoVia { get; set; } = "";
    public string Via { get; set; } = "";
    public string Numero { get; set; } = "";
    public string Piso { get; set; } = "";
    public string Puerta { get; set; } = "";
    public string Provincia { get; set; } = "";
    public string Poblacion { get; set; } = "";
    public string CPostal { get; set; } = "";
    public string Telefono { get; set; } = "";
    public string Movil { get; set; } = "";
    public string Email { get; set; } = "";
    public double Latitud { get; set; }
    public double Longitud { get; set; }
    /// <summary>Key of the session that created the account; its photo uploads belong to the account.</summary>
    public string? CreatedBySession { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime UpdatedAt { get; set; }
}
