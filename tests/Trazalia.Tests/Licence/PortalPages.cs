using System.Text;

namespace Trazalia.Tests;

/// <summary>HTML pages shaped like the federation portal's: the login form, the private area, the licence and data pages.</summary>
public static class PortalPages
{
    public static string LoginPage(string token, string? error = null) =>
        "<!DOCTYPE html>\n<html lang=\"es\"><head><title>Acceso federados</title></head><body>\n" +
        (error is null ? "" : "<div class=\"alert\">" + error + "</div>\n") +
        "<form method=\"POST\" action=\"/login\">\n<input type=\"hidden\" name=\"_token\" value=\"" + token + "\">\n" +
        "<input name=\"user\"><input name=\"password\" type=\"password\"><button>Entrar</button></form>\n</body></html>";

    public static string PrivateArea(PortalMember m) =>
        "<!DOCTYPE html>\n<html><body><h1>Bienvenido a tu zona privada</h1><p>" + m.Nombre + "</p></body></html>";

    public static string LicencePage(PortalMember m) =>
        "<!DOCTYPE html>\n<html><body><h2>Mis inscripciones</h2>\n" +
        (m.HasLicence
            ? "<table><tr><td>Licencia autonómica velocidad 2026</td><td>Vigente</td></tr></table>"
            : "<p>No tienes licencias para competir</p>") +
        "\n</body></html>";

    /// <summary>
    /// The personal-data page: <paramref name="pieces"/> "value=" pieces (0 included), the member's
    /// fields at their piece numbers, the four option selectors after piece 10, the telephones and
    /// e-mail after the licence rows (other numbers stand where the other layout puts them).
    /// </summary>
    public static string DataPage(PortalMember m, int? pieces = null)
    {
        var count = pieces ?? (m.HasLicence ? 2395 : 1259);
        var phones = m.HasLicence ? 2392 : 1256;
        var decoys = m.HasLicence ? 1256 : 2392;
        var values = new Dictionary<int, string>
        {
            [1] = m.User, [2] = "1", [3] = "  " + m.Nombre + " ", [4] = m.FechaNac, [7] = m.SIP,
            [32] = m.Via, [33] = m.NumVia, [34] = m.Piso, [35] = m.Puerta,
            [phones] = m.Telefono, [phones + 1] = m.Movil, [phones + 2] = m.Email,
            [decoys] = "961234567", [decoys + 1] = "699999999", [decoys + 2] = "otra@correo.es",
        };
        // Pieces 11 to 14 begin with the selected options; their "selected value" pieces are 1 to 4.
        var options = new Dictionary<int, string>
        {
            [11] = "\"T\">" + m.Tipovia + "</option></select>\n",
            [12] = "\"M\">Mujer</option></select>\n",
            [13] = "\"P\">" + m.Provincia + "</option></select>\n",
            [14] = "\"CP\"> " + m.CPostal + " | " + m.Provincia + "</option></select>\n",
        };
        var page = new StringBuilder("<!DOCTYPE html>\n<html><body><h2>Mis datos</h2>\n<form>\n<input type=\"hidden\" name=\"id\" ");
        for (var i = 1; i < count; i++)
        {
            page.Append("value=");
            if (options.TryGetValue(i, out var option))
                page.Append(option);
            else
                page.Append('"').Append(values.GetValueOrDefault(i, "c" + i)).Append("\">\n");
            page.Append(i is >= 10 and <= 13 ? "<select name=\"s" + i + "\"><option selected " : "<input type=\"text\" name=\"f" + (i + 1) + "\" ");
        }
        page.Append("/>\n</form></body></html>");
        return page.ToString();
    }
}
