using System.Collections;

namespace CoinOrbit.Engine.Core;

/// <summary>
/// A timed sequence of fixed steps, actions and waits, built once and run as often as needed
/// without making new objects: <see cref="Run"/> hands out a pass from the first step, which
/// <see cref="Component.StartCoroutine"/> runs like any sequence (a pass behaves exactly as an
/// iterator with the same code and yields would). A pass is free again once its last step has
/// run or its sequence has ended otherwise (stopped, failed, its owner hidden); a run asked for
/// while an earlier one is still under way gets a pass of its own.
/// </summary>
public sealed class TimedSteps
{
    // an Action runs; anything else is yielded as a wait
    private readonly List<object> _steps = new();
    private readonly List<Pass> _passes = new(1);

    public TimedSteps() => _passes.Add(new Pass(this)); // the first run needs nothing new

    /// <summary>Runs <paramref name="action"/> at this point of the sequence.</summary>
    public TimedSteps Then(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _steps.Add(action);
        return this;
    }

    /// <summary>Waits this many seconds of game time.</summary>
    public TimedSteps Wait(float seconds)
    {
        _steps.Add(new WaitForSeconds(seconds));
        return this;
    }

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public TimedSteps WaitRealtime(float seconds)
    {
        _steps.Add(new WaitForSecondsRealtime(seconds));
        return this;
    }

    /// <summary>Passes made so far: one, unless runs have overlapped.</summary>
    public int PassCount => _passes.Count;

    /// <summary>A pass from the first step, to start as a timed sequence (or to nest in one).</summary>
    public IEnumerator Run()
    {
        Pass? pass = null;
        for (int i = 0; i < _passes.Count; i++)
        {
            if (!_passes[i].Busy)
            {
                pass = _passes[i];
                break;
            }
        }
        if (pass == null)
        {
            pass = new Pass(this);
            _passes.Add(pass);
        }
        pass.Begin();
        return pass;
    }

    private sealed class Pass(TimedSteps steps) : IEnumerator, IReusableRoutine
    {
        private int _next;

        public bool Busy { get; private set; }

        public object? Current { get; private set; }

        public void Begin()
        {
            Busy = true;
            _next = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (!Busy) return false;
            var list = steps._steps;
            while (_next < list.Count)
            {
                var step = list[_next++];
                if (step is Action action)
                {
                    action();
                    continue;
                }
                Current = step;
                return true;
            }
            End();
            return false;
        }

        // a new run asks the steps for a pass instead
        public void Reset() => throw new NotSupportedException();

        public void Abandoned() => End();

        private void End()
        {
            Busy = false;
            Current = null;
        }
    }
}
