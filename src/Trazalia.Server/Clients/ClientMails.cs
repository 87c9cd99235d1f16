/*
 * Builds the Spanish text that RecoverPasswordAsync queues; it carries the temporary password in
 * plain form, while the client row keeps only a hash of it.
 */
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Clients;

internal static class ClientMails
{
    public static string TemporaryPassword(Client client, string temporary) =>
        $"""
        Hola {client.Nombre}:

        Has pedido recuperar el acceso a Trazalia para el documento {client.Nif}.
        Tu contraseña temporal es: {temporary}

        Es válida durante 24 horas. Entra con ella en la aplicación y cambia la contraseña en "Mis datos".
        Tu contraseña anterior sigue funcionando: si no has pedido este cambio, ignora este mensaje.

        Trazalia
        """;
}
