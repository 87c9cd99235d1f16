using System.Collections.Concurrent;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>
/// The "leecompras" answers given lately, each with how many purchases it lists and the highest of
/// their ids. Purchases are only ever added, never changed or removed, so when a one-row probe of
/// the database gives the same two figures the answer still holds, whichever instance recorded
/// what; any other figures mean it is read again. The figures kept are taken from the very rows the
/// answer was made of, so an answer is never kept under figures newer than itself.
/// </summary>
internal sealed class HistoryCache
{
    private const int MaxEntries = 10_000;
    private readonly ConcurrentDictionary<string, (long Count, long Last, Answer Answer)> entries = new(StringComparer.Ordinal);

    public Answer? Find(string nif, long count, long last) =>
        entries.TryGetValue(nif, out var kept) && kept.Count == count && kept.Last == last ? kept.Answer : null;

    public void Keep(string nif, long count, long last, Answer answer)
    {
        if (entries.Count >= MaxEntries)
        {
            entries.Clear();
        }

        entries[nif] = (count, last, answer);
    }
}
