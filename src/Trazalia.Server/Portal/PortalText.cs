namespace Trazalia.Server.Portal;

/// <summary>The portal's own texts that outside readers of its pages look for.</summary>
internal static class PortalText
{
    public const string Greeting = "Bienvenido a tu zona privada";
    public const string Refused = "El usuario y contraseña introducido no está en el sistema";
    public const string NoLicence = "No tienes licencias para competir";
    public const string Site = "Federación de Motociclismo · Zona de federados";

    /// <summary>Attribute text: only the characters that would end the attribute or the tag are escaped.</summary>
    public static string Attr(string value) =>
        value.Replace("&", "&amp;", StringComparison.Ordinal)
            .Replace("\"", "&quot;", StringComparison.Ordinal)
            .Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal);
}
