using System.Collections.Concurrent;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Tests.Storage;

public sealed class ReadBatcherTests
{
    /// <summary>
    /// Keys asked for while every reader is out wait, and go out together in one read when one
    /// comes back; a key asked for again after its read went out is read anew, not answered from
    /// the read that was already out; a key nobody stored gets the absent value.
    /// </summary>
    [Fact]
    public async Task KeysAskedWhileReadsAreOutGoTogetherInANewerRead()
    {
        using var store = new Store();
        using var batcher = new ReadBatcher<string, string>(store.Read, absent: "none", "test reads");
        var readers = ReadBatcher<string, string>.Readers;
        var first = await OccupyEveryReaderAsync(batcher, store, "a");
        Assert.Equal(Enumerable.Range(0, readers), store.Readers.Order());
        string[] asked = ["c", "d", "c", "a", "x"];
        var later = asked.Select(batcher.ReadAsync).ToList();
        Assert.Equal(first.Keys.Select(k => new[] { k }), store.Reads);

        store.Answer(0);
        Assert.Equal("a from read 0", await first["a"].WaitAsync(TimeSpan.FromSeconds(10)));
        await store.WaitForReadsAsync(readers + 1);
        Assert.Equal(["a", "c", "d", "x"], store.Reads[readers].Order());
        Assert.False(first["b1"].IsCompleted);

        store.Answer(readers);
        var answers = await Task.WhenAll(later).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(asked.Select(k => k == "x" ? "none" : $"{k} from read {readers}"), answers);
        await AnswerTheOtherReadersAsync(store, first);

        Assert.Equal(readers + 1, store.Reads.Count);
    }

    /// <summary>A read that fails fails the requests it carried, and the next read goes out and answers.</summary>
    [Fact]
    public async Task AFailedReadFailsOnlyItsOwnKeys()
    {
        using var store = new Store();
        using var batcher = new ReadBatcher<string, string>(store.Read, absent: "none", "test reads");
        var readers = ReadBatcher<string, string>.Readers;
        var first = await OccupyEveryReaderAsync(batcher, store, "a");
        var waiting = batcher.ReadAsync("c");

        store.Fail(0);
        await Assert.ThrowsAsync<InvalidOperationException>(() => first["a"].WaitAsync(TimeSpan.FromSeconds(10)));
        await store.WaitForReadsAsync(readers + 1);
        store.Answer(readers);
        Assert.Equal("c from read " + readers, await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        await AnswerTheOtherReadersAsync(store, first);

        var again = batcher.ReadAsync("a");
        await store.WaitForReadsAsync(readers + 2);
        store.Answer(readers + 1);
        Assert.Equal($"a from read {readers + 1}", await again.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Answers the reads of b1, b2… (reads 1, 2…) and checks that each key got its own.</summary>
    private static async Task AnswerTheOtherReadersAsync(Store store, Dictionary<string, Task<string>> first)
    {
        for (var n = 1; n < ReadBatcher<string, string>.Readers; n++)
        {
            store.Answer(n);
            Assert.Equal($"b{n} from read {n}", await first[$"b{n}"].WaitAsync(TimeSpan.FromSeconds(10)));
        }
    }

    /// <summary>One key per reader, <paramref name="key"/> first and then b1, b2…, each asked once the read before has started.</summary>
    private static async Task<Dictionary<string, Task<string>>> OccupyEveryReaderAsync(ReadBatcher<string, string> batcher, Store store, string key)
    {
        var asked = new Dictionary<string, Task<string>>();
        for (var n = 0; n < ReadBatcher<string, string>.Readers; n++)
        {
            var next = n == 0 ? key : $"b{n}";
            asked.Add(next, batcher.ReadAsync(next));
            await store.WaitForReadsAsync(n + 1);
        }

        return asked;
    }

    /// <summary>A database whose reads come back only when told to; every key but "x" is stored. Each reader waits on its own read, as on its connection.</summary>
    private sealed class Store : IDisposable
    {
        private readonly ConcurrentDictionary<int, TaskCompletionSource<IReadOnlyDictionary<string, string>>> pending = new();
        private readonly List<string[]> reads = [];
        private readonly List<int> readers = [];
        private readonly SemaphoreSlim started = new(0);

        public IReadOnlyList<string[]> Reads
        {
            get
            {
                lock (reads)
                {
                    return [.. reads];
                }
            }
        }

        /// <summary>Which reader made each read, in the reads' order.</summary>
        public IReadOnlyList<int> Readers
        {
            get
            {
                lock (reads)
                {
                    return [.. readers];
                }
            }
        }

        public IReadOnlyDictionary<string, string> Read(int reader, IReadOnlyCollection<string> keys)
        {
            int number;
            lock (reads)
            {
                number = reads.Count;
                reads.Add([.. keys]);
                readers.Add(reader);
            }

            started.Release();
            return Pending(number).Task.GetAwaiter().GetResult();
        }

        public async Task WaitForReadsAsync(int count)
        {
            while (Reads.Count < count)
            {
                Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
            }
        }

        public void Answer(int number)
        {
            var keys = Reads[number];
            Pending(number).SetResult(keys.Where(k => k != "x").Distinct().ToDictionary(k => k, k => $"{k} from read {number}"));
        }

        public void Fail(int number) => Pending(number).SetException(new InvalidOperationException("the connection broke"));

        public void Dispose() => started.Dispose();

        private TaskCompletionSource<IReadOnlyDictionary<string, string>> Pending(int number) =>
            pending.GetOrAdd(number, _ => new TaskCompletionSource<IReadOnlyDictionary<string, string>>(TaskCreationOptions.RunContinuationsAsynchronously));
    }
}
