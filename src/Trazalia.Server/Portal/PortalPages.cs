/*
 * Renders the portal's pages as strings, each wrapped by Html.Page under the same site name. The
 * methods keep no state: what varies comes in as a token, an error text or a member, and the rest
 * is fixed Spanish text with links built from BackendPaths. Member values go through Html.E before
 * they enter the markup. PortalEndpoints chooses the page and writes it to the response, so
 * nothing here checks whether the visitor is signed in.
 */
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Portal;

/// <summary>
/// The portal's pages. The login form's token input is the page's first "_token", with the value
/// starting 15 characters after it.
/// </summary>
internal static class PortalPages
{
    /// <summary>
    /// The 15 characters are the 6 of _token plus the 9 of the closing quote, the space and value="
    /// that follow, so changing the attribute order or spacing in that input breaks readers of the
    /// token. A null error leaves the paragraph out; otherwise the text goes in as given, without
    /// Html.E, so callers must pass text that is fit for markup.
    /// </summary>
    public static string Login(string token, string? error) => Html.Page(PortalText.Site, "Acceso federados", $"""
        <h1>Acceso a la zona de federados</h1>
        {(error is null ? "" : $"<p class=\"error\">{error}</p>")}
        <form method="POST" action="{BackendPaths.PortalLogin}">
        <input type="hidden" name="_token" value="{token}">
        <label for="user">DNI / NIE</label>
        <input id="user" name="user" autocomplete="username">
        <label for="password">Contraseña</label>
        <input id="password" name="password" type="password" autocomplete="current-password">
        <button type="submit">Entrar</button>
        </form>
        <p><a href="{BackendPaths.PortalSignUp}">¿Aún no tienes licencia? Date de alta</a></p>
        """);

    /// <summary>
    /// Serves both /federado and the login address when the visitor is already signed in, so its
    /// links must work from either.
    /// </summary>
    public static string Private(FederationMember member) => Html.Page(PortalText.Site, "Zona privada", $"""
        <h1>{PortalText.Greeting}, {Html.E(member.Nombre)}</h1>
        <ul>
        <li><a href="{BackendPaths.PortalLicences}">Mis licencias e inscripciones</a></li>
        <li><a href="{BackendPaths.PortalPersonalData}">Mis datos personales</a></li>
        <li><a href="{BackendPaths.PortalLogout}">Cerrar sesión</a></li>
        </ul>
        """);

    /// <summary>
    /// An empty Licencia means the member has no licence and gets the sign-up link; null is not
    /// expected, as Length would throw. Otherwise the table has one row, where only the number
    /// comes from the member: the season is the current year on the server's clock, so it changes
    /// on 1 January, and the type and state are fixed text.
    /// </summary>
    public static string Licences(FederationMember member) => Html.Page(PortalText.Site, "Mis licencias", member.Licencia.Length == 0
        ? $"""
          <h1>Mis licencias</h1>
          <p>{PortalText.NoLicence} en la temporada actual.</p>
          <p><a href="{BackendPaths.PortalSignUp}">Solicitar una licencia</a></p>
          """
        : $"""
          <h1>Mis licencias</h1>
          <table>
          <tr><th>Número</th><th>Temporada</th><th>Tipo</th><th>Estado</th></tr>
          <tr><td>{Html.E(member.Licencia)}</td><td>{DateTime.Today.Year}</td><td>Competición</td><td>En vigor</td></tr>
          </table>
          """);

    public static string SignUp() => Html.Page(PortalText.Site, "Alta de licencia", $"""
        <h1>Alta de licencia federativa</h1>
        <p>Para competir necesitas una licencia federativa en vigor. La licencia incluye el seguro de accidentes
        para entrenamientos y competiciones de la temporada.</p>
        <ol>
        <li>Elige tu modalidad (velocidad, motocross, enduro, trial…).</li>
        <li>Presenta tu documento de identidad, una foto y el certificado médico deportivo en tu club o en la sede.</li>
        <li>Paga la cuota de la temporada; recibirás tu usuario de la zona de federados por email.</li>
        </ol>
        <p>¿Ya eres federado? <a href="{BackendPaths.PortalLogin}">Entra en tu zona privada</a>.</p>
        """);

    /// <summary>
    /// A plain raw string without the $ prefix, unlike the other pages, so braces added here would
    /// appear as text instead of being filled in.
    /// </summary>
    public static string Privacy() => Html.Page(PortalText.Site, "Política de privacidad", """
        <h1>Política de privacidad</h1>
        <p>La federación trata los datos personales de sus federados para gestionar las licencias, los seguros
        deportivos y las competiciones, y para comunicarse con ellos.</p>
        <h2>Responsable</h2>
        <p>La federación de motociclismo, con sede social en su domicilio oficial.</p>
        <h2>Finalidad y base legal</h2>
        <p>Gestionar la relación federativa (ejecución de la licencia) y cumplir las obligaciones legales del
        deporte federado. Los datos se comunican a la aseguradora de la licencia y a los organizadores de pruebas.</p>
        <h2>Conservación</h2>
        <p>Mientras dure la licencia y, después, durante los plazos legales.</p>
        <h2>Derechos</h2>
        <p>Puedes ejercer tus derechos de acceso, rectificación, supresión, oposición, limitación y portabilidad
        escribiendo a la federación, y reclamar ante la autoridad de protección de datos.</p>
        """);

    /// <summary>
    /// LogInAsync sends this with status 419 when the session, form or token does not fit. The link
    /// leads to the login page, where ShowLoginAsync provides a session and a form with its token.
    /// </summary>
    public static string Expired() => Html.Page(PortalText.Site, "Página caducada", $"""
        <h1>Página caducada</h1>
        <p>La sesión ha caducado. <a href="{BackendPaths.PortalLogin}">Vuelve a la página de acceso</a>.</p>
        """);
}
