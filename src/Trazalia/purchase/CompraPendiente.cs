using System.Text.Json;
using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// A paid purchase that the backend has not yet recorded: the payment identifier, the rider's
/// identity number and the "registracompra" fields as they were sent, kept in the preference store
/// under "compraspendientes" (a JSON list) until a record with that identifier succeeds. The backend
/// keeps a confirmed payment until a purchase uses it and records once per payment identifier, so
/// sending the same fields again cannot charge or record twice.
/// </summary>
public sealed record CompraPendiente(string Id, string Nif, IReadOnlyList<(string Key, string Value)> Campos)
{
    public const string Clave = "compraspendientes";

    /// <summary>The value of a form field, "" when the form has none.</summary>
    public static string Campo(IEnumerable<(string Key, string Value)> campos, string key) =>
        campos.FirstOrDefault(c => c.Key == key).Value ?? "";

    /// <summary>Every pending purchase in the store; an unreadable entry is left out.</summary>
    public static List<CompraPendiente> Todas(IPreferences prefs)
    {
        var lista = new List<CompraPendiente>();
        JsonNode? raiz;
        try
        {
            raiz = JsonNode.Parse(prefs.GetString(Clave, "[]"));
        }
        catch (JsonException)
        {
            return lista;
        }
        if (raiz is not JsonArray entradas)
            return lista;
        foreach (var entrada in entradas)
        {
            if (entrada is not JsonObject o || o["id"]?.GetValueKind() != JsonValueKind.String
                || o["nif"]?.GetValueKind() != JsonValueKind.String || o["campos"] is not JsonArray campos)
                continue;
            var pares = new List<(string, string)>();
            foreach (var campo in campos)
            {
                if (campo is JsonArray { Count: 2 } par && par[0]?.GetValueKind() == JsonValueKind.String
                    && par[1]?.GetValueKind() == JsonValueKind.String)
                    pares.Add((par[0]!.GetValue<string>(), par[1]!.GetValue<string>()));
            }
            lista.Add(new CompraPendiente(o["id"]!.GetValue<string>(), o["nif"]!.GetValue<string>(), pares));
        }
        return lista;
    }

    /// <summary>Keeps this purchase (replacing one with the same identifier) and writes the store now.</summary>
    public void Guarda(IPreferences prefs)
    {
        var lista = Todas(prefs).Where(c => c.Id != Id).ToList();
        lista.Add(this);
        Escribe(prefs, lista);
    }

    /// <summary>Forgets the purchase with this identifier and writes the store now.</summary>
    public static void Quita(IPreferences prefs, string id)
    {
        var lista = Todas(prefs);
        if (lista.RemoveAll(c => c.Id == id) > 0)
            Escribe(prefs, lista);
    }

    private static void Escribe(IPreferences prefs, List<CompraPendiente> lista)
    {
        var entradas = new JsonArray();
        foreach (var c in lista)
        {
            var campos = new JsonArray();
            foreach (var (key, value) in c.Campos)
                campos.Add(new JsonArray(key, value));
            entradas.Add(new JsonObject { ["id"] = c.Id, ["nif"] = c.Nif, ["campos"] = campos });
        }
        prefs.SetString(Clave, entradas.ToJsonString());
        prefs.Save();
    }
}
