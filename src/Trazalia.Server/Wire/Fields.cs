using Microsoft.Extensions.Primitives;

namespace Trazalia.Server.Wire;

/// <summary>Named text fields of a form or a query string, with the backend's size limit.</summary>
internal sealed class Fields(Func<string, StringValues> lookup)
{
    public static Fields Of(IFormCollection form) => new(key => form[key]);

    public static Fields Of(IQueryCollection query) => new(key => query[key]);

    /// <summary>The field's text as sent; "" when absent.</summary>
    public string this[string key] => lookup(key).ToString();

    /// <summary>False when any of the fields is longer than the limit, so the operation refuses it whole.</summary>
    public bool WithinLimit(int limit, params string[] keys) => keys.All(k => this[k].Length <= limit);
}
