using System.Collections.Concurrent;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Catalogues;

/// <summary>
/// Answers of read-only lists, kept in memory. Territories never change while running; lists
/// that could be edited in the database (cover types, circuits) are read again after a minute.
/// A cached answer is handed out as the same finished task, so a hit costs no database and no allocation.
/// </summary>
internal sealed class CatalogueCache(TimeProvider clock)
{
    private static readonly TimeSpan EditableLifetime = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, (Task<Answer> Answer, DateTimeOffset Until)> answers = new();
    private Task<HashSet<string>>? provinceNames;

    public Task<Answer> FixedAsync(string key, Func<Task<Answer>> load) => Get(key, fixedEntry: true, load);

    public Task<Answer> EditableAsync(string key, Func<Task<Answer>> load) => Get(key, fixedEntry: false, load);

    /// <summary>The province names as the province list spells them, read once (read again only after a failed read).</summary>
    public Task<HashSet<string>> ProvinceNamesAsync(Func<Task<HashSet<string>>> load)
    {
        var names = provinceNames;
        if (names is null || names.IsFaulted || names.IsCanceled)
        {
            provinceNames = names = load();
        }

        return names;
    }

    private Task<Answer> Get(string key, bool fixedEntry, Func<Task<Answer>> load) =>
        answers.TryGetValue(key, out var cached) && cached.Until > clock.GetUtcNow()
            ? cached.Answer
            : LoadAsync(key, fixedEntry ? DateTimeOffset.MaxValue : clock.GetUtcNow() + EditableLifetime, load);

    private async Task<Answer> LoadAsync(string key, DateTimeOffset until, Func<Task<Answer>> load)
    {
        var answer = await load();
        if (answers.Count < 1000)
        {
            answers[key] = (Task.FromResult(answer), until);
        }

        return answer;
    }
}
