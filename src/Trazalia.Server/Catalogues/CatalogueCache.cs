using System.Collections.Concurrent;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Catalogues;

/// <summary>
/// Answers of read-only lists, kept in memory. Territories never change while running; lists
/// that could be edited in the database (cover types, circuits) are read again after a minute.
/// </summary>
internal sealed class CatalogueCache(TimeProvider clock)
{
    private static readonly TimeSpan EditableLifetime = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, (Answer Answer, DateTimeOffset Until)> answers = new();

    public Task<Answer> FixedAsync(string key, Func<Task<Answer>> load) => GetAsync(key, DateTimeOffset.MaxValue, load);

    public Task<Answer> EditableAsync(string key, Func<Task<Answer>> load) => GetAsync(key, clock.GetUtcNow() + EditableLifetime, load);

    private async Task<Answer> GetAsync(string key, DateTimeOffset until, Func<Task<Answer>> load)
    {
        if (answers.TryGetValue(key, out var cached) && cached.Until > clock.GetUtcNow())
        {
            return cached.Answer;
        }

        var answer = await load();
        if (answers.Count < 1000)
        {
            answers[key] = (answer, until);
        }

        return answer;
    }
}
