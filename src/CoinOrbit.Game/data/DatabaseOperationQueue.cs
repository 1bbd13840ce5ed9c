using System.Collections.Concurrent;
using System.Diagnostics;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Data;

/// <summary>
/// Issues the manager's database operations, in the order they were queued, from one worker
/// thread. A save of a large player record is serialised and parsed here rather than on the
/// main thread, which only takes a copy and queues it. Reads go through the same queue so that
/// a read still sees every write queued before it.
/// </summary>
/// <remarks>
/// Waking a blocked thread costs the waker a system call and can hand its core to the woken
/// thread, which the frame loop would feel. So after each burst of work the worker looks for
/// more every millisecond for a while, and only then blocks; a save during play is queued
/// without any wake-up.
/// </remarks>
internal sealed class DatabaseOperationQueue : IDisposable
{
    private static readonly TimeSpan IdleLookout = TimeSpan.FromSeconds(3);

    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock gate = new();
    private readonly ILog log;
    private readonly Thread worker;
    private readonly EventHandler processExitHandler;
    private volatile bool completed;
    private int blocked;

    public DatabaseOperationQueue(ILog log)
    {
        this.log = log;
        processExitHandler = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += processExitHandler;
        worker = new Thread(Work) { Name = "Database issue queue", IsBackground = true };
        worker.Start();
    }

    /// <summary>Queues <paramref name="operation"/>; false once the queue has been closed.</summary>
    public bool Enqueue(Action operation)
    {
        lock (gate)
        {
            if (completed)
            {
                return false;
            }

            queue.Enqueue(operation);
        }

        WakeIfBlocked();
        return true;
    }

    /// <summary>Completes once every operation queued before the call has been issued.</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return Enqueue(done.SetResult) ? done.Task : Task.CompletedTask;
    }

    /// <summary>Issues everything still queued, then stops the worker.</summary>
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

        AppDomain.CurrentDomain.ProcessExit -= processExitHandler;
        WakeIfBlocked();
        if (Thread.CurrentThread != worker)
        {
            worker.Join();
            wake.Dispose();
        }
    }

    private void WakeIfBlocked()
    {
        // The worker announces that it blocks before its last look at the queue, so either it
        // sees the new operation or this sees the announcement.
        if (Volatile.Read(ref blocked) == 1 && Interlocked.Exchange(ref blocked, 0) == 1)
        {
            wake.Release();
        }
    }

    private void Work()
    {
        while (true)
        {
            while (queue.TryDequeue(out var operation))
            {
                Run(operation);
            }

            if (completed && queue.IsEmpty)
            {
                return;
            }

            if (LookOut())
            {
                continue;
            }

            Interlocked.Exchange(ref blocked, 1);
            if (!queue.IsEmpty || completed)
            {
                // Work arrived meanwhile. If a waker took the announcement back, its release is
                // on the way and must be consumed here.
                if (Interlocked.Exchange(ref blocked, 0) == 0)
                {
                    wake.Wait();
                }

                continue;
            }

            wake.Wait();
        }
    }

    /// <summary>Polls for new work for a while; true when some arrived.</summary>
    private bool LookOut()
    {
        var until = Stopwatch.GetTimestamp() + (long)(IdleLookout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.Sleep(1);
            if (!queue.IsEmpty || completed)
            {
                return true;
            }
        }

        return false;
    }

    private void Run(Action operation)
    {
        try
        {
            operation();
        }
#pragma warning disable CA1031 // one failing operation must not stop the ones behind it
        catch (Exception ex)
#pragma warning restore CA1031
        {
            log.Error($"Database operation failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
