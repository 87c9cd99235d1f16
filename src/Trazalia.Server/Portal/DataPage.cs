/*
 * Builds the personal-data form as one HTML string in which the position of each value attribute
 * matters as much as its content. Build creates a page object, appends the fields in a fixed order
 * through the helpers and hands the text to Html.Page. The helpers share the html buffer and the
 * values counter, which must rise by one for each "value=" written. Categories and LicenceHistory
 * rely on that count to pad the form, so that the contact fields land on fixed pieces whatever the
 * length of the lists before them.
 */
using System.Globalization;
using System.Text;
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Portal;

/// <summary>
/// The member's personal-data page. Readers of the page split it at "value=" and at
/// "selected value" and read fields by piece number, so every occurrence is placed on purpose:
/// value pieces 3 name, 4 birth date, 7 health card, 32–35 street, number, floor, door, and
/// 1256–1258 landline, mobile and e-mail (2392–2394 when the licences are listed above them);
/// "selected value" pieces 1 street type, 3 province and 4 "postcode | town", each option value
/// one character long (three for the town) so the text starts where it is read.
/// </summary>
internal sealed class DataPage
{
    public const int ContactPieceWithoutLicence = 1256;
    public const int ContactPieceWithLicence = 2392;

    /// <summary>
    /// The 24 entries fill value pieces 8 to 31, which puts the street on 32; adding or removing
    /// one moves pieces 32 to 35. Build indexes OneCharValues with these positions without
    /// wrapping, so the list must not outgrow its 62 characters.
    /// </summary>
    public static readonly string[] StreetTypes =
    [
        "Calle", "Avenida", "Plaza", "Paseo", "Camino", "Carretera", "Ronda", "Travesía", "Glorieta", "Urbanización",
        "Partida", "Polígono", "Pasaje", "Callejón", "Bulevar", "Costanilla", "Cuesta", "Alameda", "Barrio", "Calzada",
        "Pasadizo", "Rambla", "Senda", "Vía",
    ];

    /// <summary>
    /// After a split at "selected value" a piece begins with ="1"&gt; and so its text starts at
    /// index 5; a longer option value would push the text along.
    /// </summary>
    private const string OneCharValues = "123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0";

    private static readonly string[] Disciplines = ["Velocidad", "Motocross", "Enduro", "Trial", "Supermotard", "Resistencia", "Minivelocidad", "Quads"];

    private readonly StringBuilder html = new();
    /// <summary>
    /// Count of "value=" written so far. Piece 0 is the text before the first one, so this is also
    /// the number of the piece opened last.
    /// </summary>
    private int values;

    private DataPage()
    {
    }

    public static string Build(FederationMember m, string token, IReadOnlyList<string> provinces, IReadOnlyList<string> countries)
    {
        var page = new DataPage();
        page.Raw($"<h1>Mis datos personales</h1>\n<form method=\"POST\" action=\"{BackendPaths.PortalPersonalData}\">\n");
        // The token and the identity number take pieces 1 and 2, so the name opens piece 3.
        page.Input("hidden", "_token", token);
        page.Input("hidden", "dni", m.Dni);
        page.Labelled("Nombre y apellidos", "nombre", m.Nombre);
        page.Labelled("Fecha de nacimiento", "fecha_nacimiento", m.FechaNacimiento);
        page.Labelled("Documento", "documento", m.Dni);
        page.Labelled("Pasaporte", "pasaporte", "");
        page.Labelled("Tarjeta sanitaria (SIP)", "sip", m.Sip);
        page.Select("Tipo de vía", "tipo_via", StreetTypes.Select((t, i) => (OneCharValues[i].ToString(), t)), m.TipoVia);
        page.Labelled("Vía", "via", m.Via);
        page.Labelled("Número", "numero", m.Numero);
        page.Labelled("Piso", "piso", m.Piso);
        page.Labelled("Puerta", "puerta", m.Puerta);
        // Takes value pieces 36 and 37 and "selected value" piece 2. If m.Sexo matched neither
        // option, the province would slip from "selected value" piece 3 to 2.
        page.Select("Sexo", "sexo", [("H", "Hombre"), ("M", "Mujer")], m.Sexo);
        // The modulo lets a list of more than 62 provinces reuse characters: the 63rd gets "1"
        // again.
        page.Select("Provincia", "provincia", provinces.Select((p, i) => (OneCharValues[i % OneCharValues.Length].ToString(), p)), m.Provincia);
        // The only option is compared with its own text, so it is selected whatever the member's
        // data. Its three-character value puts the text at index 7.
        page.Select("Código postal y población", "poblacion", [("250", $"{m.CPostal} | {m.Poblacion}")], $"{m.CPostal} | {m.Poblacion}");
        // These values may exceed one character because the "selected value" pieces with a fixed
        // offset all come earlier.
        page.Select("Nacionalidad", "nacionalidad", countries.Select((c, i) => ((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), c)), "España");
        // Stops at 1255 values so that the landline opens piece 1256. With 50 provinces and 200
        // countries, 288 values precede this call and 967 checkboxes fill the gap.
        page.Categories(ContactPieceWithoutLicence - 1);
        if (m.Licencia.Length > 0)
        {
            // Goes on from 1255 to 2391, which takes 1136 hidden inputs and moves the landline to
            // piece 2392.
            page.LicenceHistory(m, ContactPieceWithLicence - 1);
        }

        page.Labelled("Teléfono", "telefono", m.Telefono);
        page.Labelled("Móvil", "movil", m.Movil);
        page.Labelled("Email", "email", m.Email);
        page.Raw("<button type=\"submit\">Guardar cambios</button>\n</form>\n");
        return Html.Page(PortalText.Site, "Mis datos", page.html.ToString());
    }

    private void Raw(string text) => html.Append(text);

    private void Input(string type, string name, string value)
    {
        html.Append(CultureInfo.InvariantCulture, $"<input type=\"{type}\" name=\"{name}\" value=\"{PortalText.Attr(value)}\">\n");
        values++;
    }

    private void Labelled(string label, string name, string value)
    {
        html.Append(CultureInfo.InvariantCulture, $"<label for=\"{name}\">{Html.E(label)}</label>\n<input type=\"text\" id=\"{name}\" name=\"{name}\" value=\"{PortalText.Attr(value)}\">\n");
        values++;
    }

    private void Select(string label, string name, IEnumerable<(string Value, string Text)> options, string selected)
    {
        html.Append(CultureInfo.InvariantCulture, $"<label for=\"{name}\">{Html.E(label)}</label>\n<select id=\"{name}\" name=\"{name}\">\n");
        foreach (var (value, text) in options)
        {
            // A match on either text or value selects the option, so the member's data may hold
            // the word or the code. Both branches write "value=" once, as the counter expects.
            html.Append(text == selected || value == selected
                ? $"<option selected value=\"{value}\">{PortalText.Attr(text)}</option>\n"
                : $"<option value=\"{value}\">{PortalText.Attr(text)}</option>\n");
            values++;
        }

        html.Append("</select>\n");
    }

    /// <summary>The disciplines and categories a member can be enrolled in, up to the given piece.</summary>
    private void Categories(int lastPiece)
    {
        html.Append("<fieldset><legend>Disciplinas y categorías de interés</legend>\n");
        // Writes nothing when the count has already reached lastPiece; the fields after it would
        // then sit on later pieces.
        for (var n = 1; values < lastPiece; n++)
        {
            var discipline = Disciplines[(n - 1) % Disciplines.Length];
            // The suffix goes up after each full round of the eight disciplines: n = 8 gives
            // "Quads 1" and n = 9 gives "Velocidad 2".
            html.Append(CultureInfo.InvariantCulture, $"<input type=\"checkbox\" name=\"categorias[]\" value=\"{n}\"> {discipline} {(n - 1) / Disciplines.Length + 1}\n");
            values++;
        }

        html.Append("</fieldset>\n");
    }

    /// <summary>The member's licences and the enrolments of past seasons, up to the given piece.</summary>
    private void LicenceHistory(FederationMember m, int lastPiece)
    {
        html.Append(CultureInfo.InvariantCulture, $"<fieldset><legend>Licencia {Html.E(m.Licencia)}: inscripciones</legend>\n");
        for (var n = 1; values < lastPiece; n++)
        {
            html.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"inscripciones[]\" value=\"{PortalText.Attr(m.Licencia)}-{n}\">\n");
            values++;
        }

        html.Append("</fieldset>\n");
    }
}
