using System.Collections.Concurrent;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Catalogues;

/// <summary>
/// Read-only lists kept in memory: the answers that list them, and the lookups requests are
/// checked against (province names, circuits by name, cover types by code). Territories never
/// change while running; what could be edited in the database (cover types, circuits) is read
/// again after a minute. A cached value is handed out as the same finished task, so a hit costs
/// no database and no allocation. When a value is missing or has run out, the requests that ask
/// for it meanwhile all wait for one read of it, instead of each reading the table at once.
/// </summary>
internal sealed class CatalogueCache(TimeProvider clock)
{
    private static readonly TimeSpan EditableLifetime = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, (object Value, DateTimeOffset Until)> values = new();
    private readonly ConcurrentDictionary<string, object> loading = new();

    public Task<Answer> FixedAsync(string key, Func<Task<Answer>> load) => ValueAsync(key, editable: false, Kept(load));

    public Task<Answer> EditableAsync(string key, Func<Task<Answer>> load) => ValueAsync(key, editable: true, Kept(load));

    /// <summary>Any value read from the catalogues, under a key of its own.</summary>
    public Task<T> ValueAsync<T>(string key, bool editable, Func<Task<T>> load)
    {
        var now = clock.GetUtcNow();
        return values.TryGetValue(key, out var cached) && cached.Until > now && cached.Value is Task<T> value
            ? value
            : LoadAsync(key, editable ? now + EditableLifetime : DateTimeOffset.MaxValue, load);
    }

    private static Func<Task<Answer>> Kept(Func<Task<Answer>> load) => async () => (await load()).Kept();

    /// <summary>
    /// Joins the read in progress, or starts it. A read that fails is not kept: the callers waiting
    /// for it see the failure, and the next request reads again.
    /// </summary>
    private async Task<T> LoadAsync<T>(string key, DateTimeOffset until, Func<Task<T>> load)
    {
        var mine = new Lazy<Task<T>>(load);
        var shared = (Lazy<Task<T>>)loading.GetOrAdd(key, mine);
        try
        {
            var value = await shared.Value;
            if (values.Count < 1000)
            {
                values[key] = (Task.FromResult(value), until);
            }

            return value;
        }
        finally
        {
            loading.TryRemove(new KeyValuePair<string, object>(key, shared));
        }
    }
}
