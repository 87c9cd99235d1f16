namespace Trazalia.Server.Wire;

/// <summary>One flat record of a JSON answer, keys in the order they are written.</summary>
internal sealed class Record
{
    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public Record Add(string key, string value)
    {
        fields.Add(new(key, value));
        return this;
    }
}
