using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Clients;

/// <summary>The profile fields of "grabacliente" and how they land on a client.</summary>
internal static class ClientForm
{
    /// <summary>The profile's text fields, each within the backend's text limit.</summary>
    public static readonly string[] ProfileKeys =
    [
        "nombre", "fnacimiento", "nacionalidad", "tarjeta", "sexo", "tipovia", "via", "numero", "piso",
        "puerta", "provincia", "poblacion", "cpostal", "telefono", "movil", "email", "latitud", "longitud",
    ];

    /// <summary>Checks the identity number and the position; null when the form can be stored, else the refusal reason.</summary>
    public static string? Problem(Fields f)
    {
        if (!IdentityNumber.IsValid(f["user"]))
        {
            return "USUARIO";
        }

        return Coordinate.TryParse(f["latitud"], 90, out _) && Coordinate.TryParse(f["longitud"], 180, out _)
            ? null
            : "POSICION";
    }

    public static void Apply(Fields f, Client c)
    {
        c.Nombre = f["nombre"];
        c.FechaNacimiento = f["fnacimiento"];
        c.Nacionalidad = f["nacionalidad"];
        c.Tarjeta = f["tarjeta"];
        c.Sexo = f["sexo"];
        c.TipoVia = f["tipovia"];
        c.Via = f["via"];
        c.Numero = f["numero"];
        c.Piso = f["piso"];
        c.Puerta = f["puerta"];
        c.Provincia = f["provincia"];
        c.Poblacion = f["poblacion"];
        c.CPostal = f["cpostal"];
        c.Telefono = f["telefono"];
        c.Movil = f["movil"];
        c.Email = f["email"];
        Coordinate.TryParse(f["latitud"], 90, out var latitude);
        Coordinate.TryParse(f["longitud"], 180, out var longitude);
        c.Latitud = latitude;
        c.Longitud = longitude;
    }
}
