using System.Collections.Concurrent;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Catalogues;

/// <summary>
/// Read-only lists kept in memory: the answers that list them, and the lookups requests are
/// checked against (province names, circuits by name, cover types by code). Territories never
/// change while running; what could be edited in the database (cover types, circuits) is read
/// again after a minute. A cached value is handed out as the same finished task, so a hit costs
/// no database and no allocation.
/// </summary>
internal sealed class CatalogueCache(TimeProvider clock)
{
    private static readonly TimeSpan EditableLifetime = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, (object Value, DateTimeOffset Until)> values = new();

    public Task<Answer> FixedAsync(string key, Func<Task<Answer>> load) => ValueAsync(key, editable: false, load);

    public Task<Answer> EditableAsync(string key, Func<Task<Answer>> load) => ValueAsync(key, editable: true, load);

    /// <summary>Any value read from the catalogues, under a key of its own.</summary>
    public Task<T> ValueAsync<T>(string key, bool editable, Func<Task<T>> load) =>
        values.TryGetValue(key, out var cached) && cached.Until > clock.GetUtcNow() && cached.Value is Task<T> value
            ? value
            : LoadAsync(key, editable ? clock.GetUtcNow() + EditableLifetime : DateTimeOffset.MaxValue, load);

    private async Task<T> LoadAsync<T>(string key, DateTimeOffset until, Func<Task<T>> load)
    {
        var value = await load();
        if (values.Count < 1000)
        {
            values[key] = (Task.FromResult(value), until);
        }

        return value;
    }
}
