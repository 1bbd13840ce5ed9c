/*
 * Checks EngineEvent when its listeners change during a raise, and that a listener without
 * parameters also works on an event that carries a value.
 */
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Tests.Engine.Core;

public class EngineEventTests
{
    [Fact]
    public void Listeners_added_or_removed_while_the_event_runs_count_from_the_next_raise()
    {
        var ev = new EngineEvent<int>();
        var calls = new List<string>();
        // Declared before the lambda is assigned, so that the lambda can name itself when it
        // removes itself.
        Action<int>? once = null;
        once = v =>
        {
            calls.Add("once " + v);
            ev.RemoveListener(once!);
            // The raise in progress must not reach this new listener: "late" is missing for 1 and
            // first appears for 2.
            ev.AddListener(v2 => calls.Add("late " + v2));
        };
        ev.AddListener(once);
        ev.AddListener(v => calls.Add("always " + v));

        ev.Invoke(1);
        Assert.Equal(["once 1", "always 1"], calls);

        calls.Clear();
        ev.Invoke(2);
        Assert.Equal(["always 2", "late 2"], calls);

        ev.RemoveAllListeners();
        calls.Clear();
        ev.Invoke(3);
        Assert.Empty(calls);
        Assert.Equal(0, ev.ListenerCount);
    }

    [Fact]
    public void A_plain_listener_on_a_valued_event_is_called_too()
    {
        var ev = new EngineEvent<string>();
        int plain = 0;
        ev.AddListener(() => plain++);
        ev.Invoke("x");
        ev.Invoke("y");
        Assert.Equal(2, plain);
    }
}
