/*
 * Turns a client row into the ordered record of names and values that a successful login returns.
 */
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Clients;

/// <summary>The client record of "leecliente", in the order the profile form applies it. Never the password.</summary>
internal static class ClientRecord
{
    /// <summary>
    /// Some names differ from those the form posts: the birth date is fechanacimiento here and
    /// fnacimiento there. The stored position is not included.
    /// </summary>
    public static Record From(Client c) => new Record()
        .Add("nombre", c.Nombre)
        .Add("NIF", c.Nif)
        .Add("sexo", c.Sexo)
        .Add("fechanacimiento", c.FechaNacimiento)
        .Add("nacionalidad", c.Nacionalidad)
        .Add("tarjeta", c.Tarjeta)
        .Add("tipovia", c.TipoVia)
        .Add("via", c.Via)
        .Add("numero", c.Numero)
        .Add("piso", c.Piso)
        .Add("puerta", c.Puerta)
        .Add("provincia", c.Provincia)
        .Add("poblacion", c.Poblacion)
        .Add("telefono", c.Telefono)
        .Add("movil", c.Movil)
        .Add("email", c.Email)
        .Add("cpostal", c.CPostal);
}
