using System.Runtime.InteropServices;

namespace Trazalia.Server.Mail;

/// <summary>
/// Threads of the outbox's own, at a lower OS priority than the requests: drawing certificates and
/// writing mail take the cores the requests leave idle, so purchases keep their latency while the
/// outbox catches up. On Linux each thread's nice value is raised (setpriority on its thread id);
/// elsewhere the thread priority is lowered. Work started with <see cref="StartBehind{T}"/> (drawing
/// messages) waits behind everything else queued here, so a sender whose reply has come goes on
/// at once rather than after the messages drawn ahead for later claims. Work queued after disposal
/// runs on the thread pool. Each item queued wakes one waiting thread (a count of the items
/// waiting, both queues under one lock), where waiting on two queues' handles at once woke them all.
/// </summary>
internal sealed partial class BackgroundThreads : TaskScheduler, IDisposable
{
    private const int PrioProcess = 0;
    private readonly Lock gate = new();
    private readonly Queue<Task> queue = new();
    private readonly Queue<Task> behind = new();
    private readonly SemaphoreSlim waiting = new(0);
    private readonly Behind behindScheduler;
    private readonly int count;
    private bool completed;

    [ThreadStatic]
    private static BackgroundThreads? current;

    public BackgroundThreads(int count, int nice)
    {
        this.count = count;
        behindScheduler = new Behind(this);
        for (var i = 0; i < count; i++)
        {
            new Thread(() => Run(nice)) { IsBackground = true, Name = "Outbox " + i, Priority = nice > 0 ? ThreadPriority.BelowNormal : ThreadPriority.Normal }.Start();
        }
    }

    public override int MaximumConcurrencyLevel => count;

    /// <summary>Starts <paramref name="work"/> on these threads; its awaits come back to them.</summary>
    public Task<T> Start<T>(Func<T> work, CancellationToken ct) => Task.Factory.StartNew(work, ct, TaskCreationOptions.DenyChildAttach, this);

    /// <summary>Starts <paramref name="work"/> on these threads once nothing else queued here is waiting.</summary>
    public Task<T> StartBehind<T>(Func<T> work, CancellationToken ct) => Task.Factory.StartNew(work, ct, TaskCreationOptions.DenyChildAttach, behindScheduler);

    /// <summary>Runs <paramref name="work"/> on these threads for a caller outside them, whose own code then goes on on the thread pool, not down here.</summary>
    public async Task<T> RunAsync<T>(Func<Task<T>> work, CancellationToken ct) =>
        await Start(work, ct).Unwrap().ConfigureAwait(ConfigureAwaitOptions.ForceYielding);

    /// <summary>Lets the threads end once what is queued has run.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (completed)
            {
                return;
            }

            completed = true;
        }

        // One more wake-up per thread: a thread that finds nothing queued then ends.
        waiting.Release(count);
    }

    protected override void QueueTask(Task task) => Add(queue, task, TryExecuteTask);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        current == this && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (gate)
        {
            return [.. queue, .. behind];
        }
    }

    private void Add(Queue<Task> to, Task task, Func<Task, bool> run)
    {
        lock (gate)
        {
            if (!completed)
            {
                to.Enqueue(task);
                waiting.Release();
                return;
            }
        }

        // Disposed: the services are stopping, and what is left still runs.
        ThreadPool.UnsafeQueueUserWorkItem(_ => run(task), null);
    }

    private void Run(int nice)
    {
        current = this;
        if (nice > 0 && OperatingSystem.IsLinux())
        {
            Lower(nice);
        }

        // The first queue with work is taken from, so what is behind runs only when nothing else waits.
        while (true)
        {
            waiting.Wait();
            Task? task;
            bool wasBehind;
            lock (gate)
            {
                wasBehind = !queue.TryDequeue(out task);
                if (wasBehind && !behind.TryDequeue(out task))
                {
                    // Disposed, and nothing is left queued.
                    return;
                }
            }

            _ = wasBehind ? behindScheduler.Run(task!) : TryExecuteTask(task!);
        }
    }

    /// <summary>On Linux a thread id given to setpriority names that thread alone; a failure leaves the thread as it was.</summary>
    private static void Lower(int nice)
    {
        try
        {
            _ = SetPriority(PrioProcess, GetThreadId(), nice);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // An old C library without gettid: the thread priority set above is what is left.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    /// <summary>The same threads, for work that waits behind the rest.</summary>
    private sealed class Behind(BackgroundThreads threads) : TaskScheduler
    {
        public override int MaximumConcurrencyLevel => threads.count;

        public bool Run(Task task) => TryExecuteTask(task);

        protected override void QueueTask(Task task) => threads.Add(threads.behind, task, TryExecuteTask);

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
            current == threads && TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks()
        {
            lock (threads.gate)
            {
                return [.. threads.behind];
            }
        }
    }
}
