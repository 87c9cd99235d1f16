using System.Net;
using System.Text.Json.Nodes;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Reads our JSON answers as the application does: a list of flat records of URL-encoded values.</summary>
public static class Json
{
    public static List<Dictionary<string, string>> Records(string body) =>
        JsonNode.Parse(body)!.AsArray()
            .Select(r => r!.AsObject().ToDictionary(p => p.Key, p => WebUtility.UrlDecode(p.Value!.GetValue<string>())))
            .ToList();
}
