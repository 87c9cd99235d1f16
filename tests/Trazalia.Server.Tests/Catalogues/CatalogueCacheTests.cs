/*
 * Checks how CatalogueCache shares, drops and expires what it reads. Each test passes its own read
 * function and counts or fails its calls, and a ManualClock lets time pass without waiting.
 */
using Trazalia.Server.Catalogues;
using Trazalia.Server.Tests.Infrastructure;

namespace Trazalia.Server.Tests.Catalogues;

public sealed class CatalogueCacheTests
{
    [Fact]
    public async Task RequestsArrivingWhileAValueIsReadWaitForThatOneRead()
    {
        var cache = new CatalogueCache(new ManualClock());
        var reads = 0;
        // Holds the read open until SetResult, and resumes the waiters on other threads rather
        // than inside that call.
        var table = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<string> Read()
        {
            Interlocked.Increment(ref reads);
            return table.Task;
        }

        var waiting = Enumerable.Range(0, 32).Select(_ => Task.Run(() => cache.ValueAsync("circuitos", editable: true, Read))).ToList();
        // Gives the 32 tasks time to ask while the read is still pending.
        await Task.Delay(50);
        table.SetResult("la lista");

        Assert.All(await Task.WhenAll(waiting), v => Assert.Equal("la lista", v));
        Assert.Equal("la lista", await cache.ValueAsync("circuitos", editable: true, Read));
        Assert.Equal(1, reads);
    }

    [Fact]
    public async Task AFailedReadIsNotKeptAndTheNextRequestReadsAgain()
    {
        var cache = new CatalogueCache(new ManualClock());
        var fail = true;
        // Reads the flag on each call, so the same function fails first and succeeds later.
        Task<string> Read() => fail ? Task.FromException<string>(new InvalidOperationException("base de datos caída")) : Task.FromResult("la lista");

        await Assert.ThrowsAsync<InvalidOperationException>(() => cache.ValueAsync("circuitos", editable: true, Read));
        fail = false;

        Assert.Equal("la lista", await cache.ValueAsync("circuitos", editable: true, Read));
    }

    /// <summary>
    /// Editable values survive 59 seconds but not 61; the fixed one is still kept after 525,600
    /// seconds, about six days.
    /// </summary>
    [Theory]
    [InlineData(true, 59, 1)]
    [InlineData(true, 61, 2)]
    [InlineData(false, 60 * 24 * 365, 1)]
    public async Task EditableValuesAreReadAgainAfterAMinuteFixedOnesNever(bool editable, int secondsLater, int expectedReads)
    {
        var clock = new ManualClock();
        var cache = new CatalogueCache(clock);
        var reads = 0;
        // Returns its own call count, so the value the cache hands back tells which read it came
        // from.
        Task<int> Read() => Task.FromResult(++reads);

        await cache.ValueAsync("lista", editable, Read);
        clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(expectedReads, await cache.ValueAsync("lista", editable, Read));
    }
}
