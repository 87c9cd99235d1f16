using System.Collections.Concurrent;

namespace Trazalia.Server.Documents;

/// <summary>
/// Values worked out once per key and kept, up to <paramref name="capacity"/> keys; past that it
/// starts again empty, so the texts of many riders' names cannot grow it without end.
/// </summary>
internal sealed class BoundedMemo<TKey, TValue>(int capacity) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, TValue> values = new();

    public TValue Get(TKey key, Func<TKey, TValue> make)
    {
        if (values.TryGetValue(key, out var value))
        {
            return value;
        }

        if (values.Count >= capacity)
        {
            values.Clear();
        }

        return values[key] = make(key);
    }
}
