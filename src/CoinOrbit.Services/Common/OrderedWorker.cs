using System.Collections.Concurrent;
using System.Diagnostics;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Services.Common;

/// <summary>
/// One background thread that applies operations in the order they were issued. Callers only
/// enqueue, which costs them no wake-up and no garbage: while work keeps coming the thread looks
/// for it every millisecond instead of sleeping on the queue (waking a sleeping thread makes the
/// caller pay for a system call and can hand its core to the worker for milliseconds), and only
/// after <see cref="IdleLookout"/> without work does it block, so an idle game costs nothing.
/// An operation that throws is reported to the log and handed to its failure handler, and the
/// thread goes on, so no caller waits forever. <see cref="Close"/> applies what is queued first.
/// </summary>
internal sealed class OrderedWorker<T>
    where T : class
{
    /// <summary>How long after its last operation the thread keeps looking for work instead of sleeping.</summary>
    public static readonly TimeSpan DefaultIdleLookout = TimeSpan.FromSeconds(3);

    private readonly BlockingCollection<T> _queue = new(new ConcurrentQueue<T>());
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _gate = new();
    private readonly string _owner;
    private readonly ILog _log;
    private readonly Action<T> _apply;
    private readonly Action<T, Exception> _fail;
    private readonly Action? _finished;
    private readonly Func<T, bool>? _isHousekeeping;
    private readonly Thread _thread;
    private bool _closed;
    private volatile bool _blocked;

    /// <param name="owner">names the store in log lines and in the exception for work issued after <see cref="Close"/>.</param>
    /// <param name="apply">applies one operation, on the worker thread.</param>
    /// <param name="fail">tells an operation's caller that <paramref name="apply"/> threw.</param>
    /// <param name="finished">runs on the worker thread once the last operation is done.</param>
    /// <param name="isHousekeeping">tells the operations a timer issues (a look for outside changes):
    /// they do not count as work, so the thread still goes to sleep between them.</param>
    public OrderedWorker(string owner, ILog log, Action<T> apply, Action<T, Exception> fail, Action? finished = null, TimeSpan? idleLookout = null, Func<T, bool>? isHousekeeping = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(apply);
        ArgumentNullException.ThrowIfNull(fail);
        _owner = owner;
        _log = log;
        _apply = apply;
        _fail = fail;
        _finished = finished;
        _isHousekeeping = isHousekeeping;
        IdleLookout = idleLookout ?? DefaultIdleLookout;
        _thread = new Thread(Work) { Name = owner, IsBackground = true };
        _thread.Start();
    }

    public TimeSpan IdleLookout { get; }

    /// <summary>True while the thread sleeps on the queue after a quiet spell (new work wakes it).</summary>
    public bool IsBlocked => _blocked;

    /// <summary>True once <see cref="Close"/> has been called and every queued operation taken.</summary>
    public bool IsDrained => _queue.IsCompleted;

    /// <summary>Queues <paramref name="operation"/>; throws <see cref="ObjectDisposedException"/> once closed.</summary>
    public void Enqueue(T operation)
    {
        if (!TryEnqueue(operation))
        {
            throw new ObjectDisposedException(_owner);
        }
    }

    /// <summary>Queues <paramref name="operation"/> unless the worker is closed.</summary>
    public bool TryEnqueue(T operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            _queue.Add(operation);
            return true;
        }
    }

    public void ThrowIfClosed()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, _owner);
        }
    }

    /// <summary>
    /// Takes no more work and waits until everything queued has been applied (unless called on
    /// the worker thread itself, which finishes the queue after the current operation). False
    /// when it was closed already.
    /// </summary>
    public bool Close()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            _closed = true;
            _queue.CompleteAdding();
        }

        if (Thread.CurrentThread != _thread)
        {
            _thread.Join();
        }

        return true;
    }

    private void Work()
    {
        try
        {
            long lastWork = Stopwatch.GetTimestamp();
            while (!_queue.IsCompleted)
            {
                if (!_queue.TryTake(out var operation))
                {
                    if (Stopwatch.GetElapsedTime(lastWork) < IdleLookout)
                    {
                        Thread.Sleep(1);
                        continue;
                    }

                    try
                    {
                        _blocked = true;
                        operation = _queue.Take();
                    }
                    catch (InvalidOperationException)
                    {
                        break; // closed while waiting
                    }
                    finally
                    {
                        _blocked = false;
                    }
                }

                Run(operation);
                if (_isHousekeeping?.Invoke(operation) != true)
                {
                    lastWork = Stopwatch.GetTimestamp();
                }
            }
        }
        finally
        {
            _finished?.Invoke();
        }
    }

    private void Run(T operation)
    {
        try
        {
            _apply(operation);
        }
        catch (Exception e)
        {
            // The thread must outlive any one operation, and no caller may wait forever.
            _log.Error($"{_owner}: unexpected failure: {e}");
            try
            {
                _fail(operation, e);
            }
            catch (Exception again)
            {
                _log.Error($"{_owner}: a failed operation could not be reported: {again}");
            }
        }
    }
}
