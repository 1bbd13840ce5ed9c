using System.Runtime.ExceptionServices;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// The one place the engine reports an exception thrown by the code it runs (a component, a timed
/// sequence, a tween, a contact handler, a dispatched completion): logged once with the owner's
/// name and counted, so a test can fail on any; rethrown instead when <see cref="Rethrow"/> is on.
/// </summary>
public sealed class FaultReporter
{
    private readonly ILog _log;
    private int _count;

    public FaultReporter(ILog log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>How many exceptions have been reported.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Tests turn this on to see faults as failures of the call that ran the code.</summary>
    public bool Rethrow { get; set; }

    /// <summary>The log line of the last report; null before the first.</summary>
    public string? Last { get; private set; }

    /// <summary>Logs and counts <paramref name="exception"/>, raised by <paramref name="owner"/>; rethrows it when asked to.</summary>
    public void Report(string owner, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Interlocked.Increment(ref _count);
        string line = $"Exception in {owner}: {exception.GetType().Name}: {exception.Message}";
        Last = line;
        _log.Error(line);
        if (Rethrow)
        {
            ExceptionDispatchInfo.Capture(exception).Throw();
        }
    }
}
