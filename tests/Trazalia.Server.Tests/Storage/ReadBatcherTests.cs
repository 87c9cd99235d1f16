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
        var first = batcher.ReadAsync("a");
        await store.WaitForReadsAsync(1);
        var second = batcher.ReadAsync("b");
        await store.WaitForReadsAsync(2);
        Assert.Equal(2, ReadBatcher<string, string>.Readers);
        Assert.Equal([0, 1], store.Readers.Order());
        string[] asked = ["c", "d", "c", "a", "x"];
        var later = asked.Select(batcher.ReadAsync).ToList();
        Assert.Equal([["a"], ["b"]], store.Reads);

        store.Answer(0);
        Assert.Equal("a from read 0", await first.WaitAsync(TimeSpan.FromSeconds(10)));
        await store.WaitForReadsAsync(3);
        Assert.Equal(["a", "c", "d", "x"], store.Reads[2].Order());
        Assert.False(second.IsCompleted);

        store.Answer(2);
        Assert.Equal(["c from read 2", "d from read 2", "c from read 2", "a from read 2", "none"], await Task.WhenAll(later).WaitAsync(TimeSpan.FromSeconds(10)));
        store.Answer(1);
        Assert.Equal("b from read 1", await second.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, store.Reads.Count);
    }

    /// <summary>A read that fails fails the requests it carried, and the next read goes out and answers.</summary>
    [Fact]
    public async Task AFailedReadFailsOnlyItsOwnKeys()
    {
        using var store = new Store();
        using var batcher = new ReadBatcher<string, string>(store.Read, absent: "none", "test reads");
        var failing = batcher.ReadAsync("a");
        await store.WaitForReadsAsync(1);
        var answered = batcher.ReadAsync("b");
        await store.WaitForReadsAsync(2);
        var waiting = batcher.ReadAsync("c");

        store.Fail(0);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(TimeSpan.FromSeconds(10)));
        await store.WaitForReadsAsync(3);
        store.Answer(2);
        store.Answer(1);
        Assert.Equal("c from read 2", await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("b from read 1", await answered.WaitAsync(TimeSpan.FromSeconds(10)));

        var again = batcher.ReadAsync("a");
        await store.WaitForReadsAsync(4);
        store.Answer(3);
        Assert.Equal("a from read 3", await again.WaitAsync(TimeSpan.FromSeconds(10)));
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
