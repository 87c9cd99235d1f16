using Microsoft.Extensions.Primitives;
using Trazalia.Server.Clients;

namespace Trazalia.Server.Wire;

/// <summary>Named text fields of a form or a query string, with the backend's size limit.</summary>
internal sealed class Fields(Func<string, StringValues> lookup)
{
    public static Fields Of(IFormCollection form) => new(key => form[key]);

    public static Fields Of(IQueryCollection query) => new(key => query[key]);

    /// <summary>The field's text as sent, tabs and line breaks as blanks; "" when absent.</summary>
    public string this[string key] => FormText.Clean(lookup(key).ToString());

    /// <summary>A password exactly as sent: it is only hashed, never shown, so nothing in it is changed.</summary>
    public string Password(string key) => lookup(key).ToString();

    /// <summary>An identity number field, in the upper case the numbers are kept in.</summary>
    public string Nif(string key) => IdentityNumber.Normalise(this[key]);

    /// <summary>False when any of the fields is longer than the limit, so the operation refuses it whole.</summary>
    public bool WithinLimit(int limit, params string[] keys) => keys.All(k => this[k].Length <= limit);
}
