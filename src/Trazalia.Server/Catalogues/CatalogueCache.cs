using System.Collections.Concurrent;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Catalogues;

/// <summary>
/// Answers of read-only lists, and the sets of names requests are checked against, kept in memory.
/// Territories never change while running; lists that could be edited in the database (cover
/// types, circuits) are read again after a minute. A cached value is handed out as the same
/// finished task, so a hit costs no database and no allocation.
/// </summary>
internal sealed class CatalogueCache(TimeProvider clock)
{
    private static readonly TimeSpan EditableLifetime = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, (Task<Answer> Value, DateTimeOffset Until)> answers = new();
    private readonly ConcurrentDictionary<string, (Task<HashSet<string>> Value, DateTimeOffset Until)> names = new();

    public Task<Answer> FixedAsync(string key, Func<Task<Answer>> load) => Get(answers, key, editable: false, load);

    public Task<Answer> EditableAsync(string key, Func<Task<Answer>> load) => Get(answers, key, editable: true, load);

    /// <summary>A set of names (provinces, circuits), read as the list of that name would be.</summary>
    public Task<HashSet<string>> NamesAsync(string key, bool editable, Func<Task<HashSet<string>>> load) => Get(names, key, editable, load);

    private Task<T> Get<T>(ConcurrentDictionary<string, (Task<T> Value, DateTimeOffset Until)> cache, string key, bool editable, Func<Task<T>> load) =>
        cache.TryGetValue(key, out var cached) && cached.Until > clock.GetUtcNow()
            ? cached.Value
            : LoadAsync(cache, key, editable ? clock.GetUtcNow() + EditableLifetime : DateTimeOffset.MaxValue, load);

    private static async Task<T> LoadAsync<T>(ConcurrentDictionary<string, (Task<T> Value, DateTimeOffset Until)> cache, string key, DateTimeOffset until, Func<Task<T>> load)
    {
        var value = await load();
        if (cache.Count < 1000)
        {
            cache[key] = (Task.FromResult(value), until);
        }

        return value;
    }
}
