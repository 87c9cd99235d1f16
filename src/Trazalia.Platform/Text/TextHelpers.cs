using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Trazalia.Platform;

/// <summary>Text conversions shared by every subsystem, kept in one place.</summary>
public static class TextHelpers
{
    private static CultureInfo culture = CultureInfo.GetCultureInfo("es-ES");

    /// <summary>The application culture: "d" dates, upper case and the default float text. Default es-ES.</summary>
    public static CultureInfo Culture
    {
        get => culture;
        set
        {
            culture = value;
            CultureInfo.CurrentCulture = value;
            CultureInfo.CurrentUICulture = value;
        }
    }

    /// <summary>Decodes a URL-encoded JSON value: "+" as a blank, percent escapes as UTF-8.</summary>
    public static string UrlDecode(string? value) => value is null ? "" : WebUtility.UrlDecode(value);

    /// <summary>RFC 3986 data-string escaping: unreserved characters stay, every other UTF-8 byte becomes %XX.</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value);

    /// <summary>A date in the culture's short date form ("d").</summary>
    public static string ShortDate(DateTime date) => date.ToString("d", culture);

    /// <summary>Upper case by the culture's rules.</summary>
    public static string Upper(string text) => text.ToUpper(culture);

    /// <summary>The platform's default text form of a single-precision value (culture dependent).</summary>
    public static string FloatText(float value) => value.ToString(culture);

    /// <summary>Parses JSON; text that is not JSON is an absent tree, never an exception.</summary>
    public static JsonNode? ParseJson(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Number of records when the tree is a JSON list, else 0.</summary>
    public static int RecordCount(JsonNode? tree) => tree is JsonArray list ? list.Count : 0;

    /// <summary>The decoded value of a key of record <paramref name="index"/>, or null when the record or key is absent.</summary>
    public static string? Field(JsonNode? tree, int index, string key)
    {
        if (tree is not JsonArray list || index < 0 || index >= list.Count)
            return null;
        if (list[index] is not JsonObject record || !record.TryGetPropertyValue(key, out var node) || node is null)
            return null;
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? UrlDecode(s) : UrlDecode(node.ToJsonString());
    }
}
