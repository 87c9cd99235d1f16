/*
 * Holds the Spanish help page as one HTML string, which DocumentEndpoints writes to the response.
 * Its text restates rules kept elsewhere, so a change to one of them needs a change here too: the
 * 24 hours of a temporary password are set in ClientEndpoints, and the 48 hours for the accident
 * report also stand in the three PDFs.
 */
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;

namespace Trazalia.Server.Documents;

internal static class HelpPage
{
    /// <summary>
    /// Built once per process and then reused. In this raw string a single brace starts an inserted
    /// value, so literal braces in the markup would need a second dollar sign in front of the
    /// string. The two links use the same BackendPaths constants that DocumentEndpoints maps, so a
    /// changed path moves link and route together.
    /// </summary>
    public static readonly string Content = Html.Page("Trazalia · Ayuda", "Ayuda de Trazalia", $"""
        <h1>Ayuda de Trazalia</h1>
        <p>Trazalia te permite contratar un seguro de accidentes para tus entrenamientos en circuito desde la aplicación.</p>
        <h2>1. Regístrate</h2>
        <p>Pulsa <strong>Inscribirse</strong> y rellena tus datos: documento de identidad, fecha de nacimiento (debes ser mayor de edad),
        dirección, teléfonos, email y contraseña. Añade las fotos de las dos caras de tu documento desde la cámara o la galería.
        Si tienes licencia federativa, puedes importar tus datos desde la zona privada de la federación.</p>
        <h2>2. Entra en el sistema</h2>
        <p>Usa tu número de documento y tu contraseña. Si la olvidas, pulsa <strong>He olvidado la contraseña</strong>:
        recibirás por email una contraseña temporal, válida durante 24 horas.</p>
        <h2>3. Compra tu seguro</h2>
        <ol>
        <li>Elige la modalidad: un día o un año.</li>
        <li>Elige el circuito y el día del entrenamiento (hoy o cualquiera de los 7 días siguientes).</li>
        <li>Acepta los términos y condiciones y pulsa <strong>Comprar</strong>.</li>
        <li>Si tienes licencia federativa, la compra se completa sin pago. Si no, se abre la página de pago con tarjeta;
        al terminar, vuelve a la aplicación y la compra se completará sola.</li>
        </ol>
        <p>Solo puede haber una compra por circuito y día. Si pagaste y la compra no llegó a registrarse, no pagues otra vez:
        vuelve a pulsar <strong>Comprar</strong> y se usará el pago ya realizado.</p>
        <h2>4. Tus compras</h2>
        <p>En <strong>Mis compras</strong> ves todas tus coberturas y puedes pedir que te enviemos de nuevo el resguardo por email.</p>
        <h2>5. En caso de accidente</h2>
        <p>Avisa al responsable del circuito, acude a uno de los <strong>centros concertados</strong> de la aplicación y
        envía el parte de accidente en las 48 horas siguientes.</p>
        <p><a href="{BackendPaths.Policy}">Póliza</a> · <a href="{BackendPaths.AccidentForm}">Parte de accidente</a></p>
        """);
}
