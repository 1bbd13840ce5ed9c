using System.Collections.Concurrent;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Queue of actions posted from any thread, run by the frame loop on the main thread.
/// A drain runs only what was queued when it began: actions posted while it runs wait for the
/// next drain, so an action that posts itself again cannot hold up a frame.
/// </summary>
public sealed class MainThreadDispatcher : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ILog _log;

    /// <param name="log">where failing actions are reported; the console when none is given.</param>
    public MainThreadDispatcher(ILog? log = null) => _log = log ?? ConsoleLog.Instance;

    public int PendingCount => _queue.Count;

    /// <summary>Where a failing action is reported; the world that runs this dispatcher sets it. Without one, the log.</summary>
    public FaultReporter? Faults { get; set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs, in posting order, the actions queued before this call; returns how many ran.</summary>
    public int RunPending()
    {
        if (_queue.IsEmpty) return 0;
        int due = _queue.Count;
        int ran = 0;
        while (ran < due && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
#pragma warning disable CA1031 // one failing completion must not stop the others or the frame
            catch (Exception ex)
#pragma warning restore CA1031
            {
                if (Faults is { } faults)
                {
                    faults.Report("main-thread action", ex);
                }
                else
                {
                    _log.Error($"Exception in main-thread action: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        return ran;
    }
}
