namespace Trazalia.Server.Storage;

/// <summary>One queued unit of a write batch: run, then answered when its batch commits, or failed alone.</summary>
internal sealed class WriteUnit(Func<SqliteWriter, Task<object?>> work, bool behind)
{
    /// <summary>Background work (the outbox's), which gives way to the requests' writes.</summary>
    public bool Behind { get; } = behind;

    private readonly TaskCompletionSource<object?> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private object? result;

    public Task<object?> Result => done.Task;

    public async Task RunAsync(SqliteWriter writer) => result = await work(writer);

    public void Commit() => done.TrySetResult(result);

    public void Fail(Exception e) => done.TrySetException(e);
}
