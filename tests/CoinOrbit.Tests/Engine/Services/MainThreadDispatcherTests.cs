/*
 * Pins down the queue that carries work to the main thread. Worker threads may call Post, but
 * nothing runs until RunPending, which runs the queued actions on its caller's thread and returns
 * how many it took. Failures go to the log, and actions posted during a drain wait for the next
 * one. The thread that runs the test plays the main thread.
 */
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public class MainThreadDispatcherTests
{
    private readonly LogCapture _log = new();

    [Fact]
    public void Actions_run_in_posting_order_only_when_drained()
    {
        var dispatcher = new MainThreadDispatcher(_log);
        var ran = new List<int>();
        for (int i = 1; i <= 5; i++)
        {
            // Each closure needs its own copy; they would share the loop variable i and all add 6,
            // its value after the loop.
            int n = i;
            dispatcher.Post(() => ran.Add(n));
        }
        Assert.Empty(ran);

        Assert.Equal(5, dispatcher.RunPending());
        Assert.Equal([1, 2, 3, 4, 5], ran);
        Assert.Equal(0, dispatcher.RunPending());
    }

    [Fact]
    public void Posts_from_other_threads_all_run_on_the_draining_thread_in_each_threads_order()
    {
        var dispatcher = new MainThreadDispatcher(_log);
        const int threads = 8, perThread = 500;
        // Needs no lock, as long as only the draining thread runs the actions that add to it.
        var seen = new List<(int Thread, int Seq, int RanOn)>();
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                int seq = i;
                dispatcher.Post(() => seen.Add((t, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(threads * perThread, dispatcher.RunPending());

        int main = Environment.CurrentManagedThreadId;
        Assert.All(seen, s => Assert.Equal(main, s.RanOn));
        // Order is promised only within one posting thread. How the threads interleave varies from
        // run to run, so each group is checked by itself against 0 to 499.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Seq));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_others_still_run()
    {
        var dispatcher = new MainThreadDispatcher(_log);
        var ran = new List<string>();
        dispatcher.Post(() => ran.Add("a"));
        dispatcher.Post(() => throw new InvalidOperationException("completion exploded"));
        dispatcher.Post(() => ran.Add("b"));

        // The throwing action counts as run, so the result is 3 although only two strings are
        // added.
        Assert.Equal(3, dispatcher.RunPending());

        Assert.Equal(["a", "b"], ran);
        string error = Assert.Single(_log.Errors);
        Assert.Contains("completion exploded", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Actions_posted_while_draining_wait_for_the_next_drain()
    {
        var dispatcher = new MainThreadDispatcher(_log);
        int runs = 0;
        void Again()
        {
            runs++;
            if (runs < 100) dispatcher.Post(Again); // bounded, so a drain that chases reposts fails instead of hanging
        }
        dispatcher.Post(Again);

        // The first drain runs Again once and leaves its repost queued, so PendingCount is 1; the
        // second drain runs that one, and runs becomes 2.
        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal(1, runs);
        Assert.Equal(1, dispatcher.PendingCount);
        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Draining_an_empty_queue_allocates_nothing()
    {
        var dispatcher = new MainThreadDispatcher(_log);
        // One real action and then a thousand empty drains get first-use costs out of the way
        // before measuring.
        dispatcher.Post(() => { });
        dispatcher.RunPending();
        for (int i = 0; i < 1_000; i++) dispatcher.RunPending();

        // Steady state: the runtime's tiering can allocate once while it recompiles a hot
        // method, so the least of three rounds is what the dispatcher itself costs.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) dispatcher.RunPending();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }
}
