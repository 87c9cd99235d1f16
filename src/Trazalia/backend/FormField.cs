namespace Trazalia;

/// <summary>Builds the ordered field list of a form operation: "accion" first, then the operation's fields.</summary>
public static class FormField
{
    public static List<KeyValuePair<string, string>> Build(string accion, params (string Key, string Value)[] fields)
    {
        var list = new List<KeyValuePair<string, string>>(fields.Length + 1) { new(BackendOperations.Field, accion) };
        foreach (var (key, value) in fields)
            list.Add(new(key, value));
        return list;
    }
}
