/*
 * Exercises OrderedWorker, which accepts operations from any thread and applies them one by one on
 * a thread of its own. The tests pass callbacks that record what was applied, what failed and when
 * the worker ended. Close, called from outside, returns once the queue has been worked off, so
 * most tests close first and then assert. Where the worker has to be caught in the middle of
 * something, events or polling line the threads up.
 */
using System.Collections.Concurrent;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Tests.Services.Common;

/// <summary>The one worker both database stores run on: order, idle wake-up, failures, closing.</summary>
public sealed class OrderedWorkerTests
{
    /// <summary>
    /// An upper limit on waits, not a delay: a passing test moves on as soon as its condition
    /// holds, and only a stuck worker costs the full time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Thread is the index of the caller that issued the operation, not a managed thread id; Seq is
    /// that caller's own count.
    /// </summary>
    private sealed record Op(int Thread, int Seq);

    [Fact]
    public void Operations_apply_one_at_a_time_on_one_thread_in_the_order_each_caller_issued_them()
    {
        var applied = new ConcurrentQueue<(Op Op, int On)>();
        var worker = new OrderedWorker<Op>("Test worker", new LogCapture(), op => applied.Enqueue((op, Environment.CurrentManagedThreadId)), (_, _) => { });
        const int callers = 4, each = 500;

        var threads = Enumerable.Range(0, callers).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                worker.Enqueue(new Op(t, i));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // After this nothing more is added, so the 4 × 500 = 2000 records can be read at rest.
        worker.Close();

        Assert.Equal(callers * each, applied.Count);
        Assert.Single(applied.Select(a => a.On).Distinct());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, applied.Select(a => a.On));
        // Order is checked per caller only, since operations of different callers may interleave
        // in any way.
        for (var t = 0; t < callers; t++)
        {
            Assert.Equal(Enumerable.Range(0, each), applied.Where(a => a.Op.Thread == t).Select(a => a.Op.Seq));
        }
    }

    [Fact]
    public void After_a_quiet_spell_the_worker_sleeps_on_the_queue_and_new_work_still_wakes_it()
    {
        var applied = new ConcurrentQueue<int>();
        using var second = new ManualResetEventSlim();
        var worker = new OrderedWorker<Op>("Test worker", new LogCapture(), op =>
        {
            applied.Enqueue(op.Seq);
            if (op.Seq == 2)
            {
                second.Set();
            }
        }, (_, _) => { }, idleLookout: TimeSpan.FromMilliseconds(50));

        worker.Enqueue(new Op(0, 1));
        // The second operation must not be queued until the worker is asleep, or the wake-up would
        // go untested.
        Assert.True(SpinWait.SpinUntil(() => worker.IsBlocked, Patience), "the worker went to sleep after its quiet spell");
        worker.Enqueue(new Op(0, 2));

        Assert.True(second.Wait(Patience), "the sleeping worker woke for new work");
        Assert.Equal([1, 2], applied);
        worker.Close();
    }

    [Fact]
    public void Housekeeping_a_timer_issues_does_not_keep_the_worker_awake()
    {
        var applied = new ConcurrentQueue<int>();
        // Seq 0 is housekeeping, as the embedded store's look for outside changes is.
        var worker = new OrderedWorker<Op>("Test worker", new LogCapture(), op => applied.Enqueue(op.Seq), (_, _) => { }, idleLookout: TimeSpan.FromMilliseconds(200), isHousekeeping: op => op.Seq == 0);
        // A tick comes every 20 ms against a lookout of 200 ms, so if ticks counted as work the
        // worker would never see a quiet spell long enough to sleep. TryEnqueue is used because a
        // tick may still fire after Close, when Enqueue would throw on the timer's thread.
        using var ticks = new Timer(_ => worker.TryEnqueue(new Op(0, 0)), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(20));

        worker.Enqueue(new Op(0, 1));
        Assert.True(SpinWait.SpinUntil(() => worker.IsBlocked, Patience), "the worker went to sleep between the ticks");
        // Housekeeping must not be dropped either: it is applied although it does not put off
        // sleep.
        Assert.True(SpinWait.SpinUntil(() => applied.Count(s => s == 0) >= 3, Patience), "the ticks still ran");
        worker.Close();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_operation_is_logged_and_handed_to_its_caller_and_the_later_ones_still_apply(bool failureHandlerThrows)
    {
        var log = new LogCapture();
        // Plain lists will do here: only the worker's callbacks add to them, and the test reads
        // them after Close.
        var applied = new List<int>();
        var failed = new List<(int Seq, string Message)>();
        var worker = new OrderedWorker<Op>("Test worker", log, op =>
        {
            if (op.Seq == 2)
            {
                throw new InvalidOperationException("operation two broke");
            }

            applied.Add(op.Seq);
        }, (op, e) =>
        {
            // Recorded before the throw, so the list is the same in both cases.
            failed.Add((op.Seq, e.Message));
            if (failureHandlerThrows)
            {
                throw new InvalidOperationException("the caller is gone");
            }
        });

        for (var i = 1; i <= 4; i++)
        {
            worker.Enqueue(new Op(0, i));
        }

        worker.Close();

        Assert.Equal([1, 3, 4], applied);
        Assert.Equal([(2, "operation two broke")], failed);
        Assert.True(log.Contains(LogLevel.Error, "Test worker: unexpected failure: System.InvalidOperationException: operation two broke"), string.Join('\n', log.Errors));
        // The handler's own exception is logged too, and only in the case where it throws; in
        // neither case does it stop operations 3 and 4.
        Assert.Equal(failureHandlerThrows, log.Contains(LogLevel.Error, "the caller is gone"));
    }

    [Fact]
    public async Task Close_applies_everything_queued_first_then_refuses_more_work()
    {
        // Holds the worker inside its first operation until all 100 are queued, so that Close
        // meets a real backlog.
        using var hold = new ManualResetEventSlim();
        var applied = new ConcurrentQueue<int>();
        // Starts at -1 to tell an end callback that did not run from one that ran with nothing
        // applied.
        var appliedWhenFinished = -1;
        var worker = new OrderedWorker<Op>("Test worker", new LogCapture(), op =>
        {
            hold.Wait(Patience);
            applied.Enqueue(op.Seq);
        }, (_, _) => { }, () => appliedWhenFinished = applied.Count);
        for (var i = 0; i < 100; i++)
        {
            worker.Enqueue(new Op(0, i));
        }

        var closing = Task.Run(worker.Close);
        hold.Set();

        // The first Close reports true; the repeated one at the end finds the worker already
        // closed and reports false.
        Assert.True(await closing.WaitAsync(Patience));
        Assert.Equal(Enumerable.Range(0, 100), applied);
        Assert.Equal(100, appliedWhenFinished);
        Assert.True(worker.IsDrained);
        Assert.False(worker.TryEnqueue(new Op(0, 100)));
        Assert.Throws<ObjectDisposedException>(() => worker.Enqueue(new Op(0, 100)));
        Assert.Throws<ObjectDisposedException>(worker.ThrowIfClosed);
        Assert.False(worker.Close());
    }

    [Fact]
    public void Closing_from_inside_an_operation_does_not_wait_for_itself_and_still_finishes_the_queue()
    {
        using var finished = new ManualResetEventSlim();
        var applied = new ConcurrentQueue<int>();
        OrderedWorker<Op>? worker = null;
        var closedFromInside = false;
        // Keeps operation 0 from closing the worker before operation 1 is queued, as that Enqueue
        // would then throw.
        using var ready = new ManualResetEventSlim();
        worker = new OrderedWorker<Op>("Test worker", new LogCapture(), op =>
        {
            ready.Wait(Patience);
            applied.Enqueue(op.Seq);
            if (op.Seq == 0)
            {
                // This runs on the worker's own thread, where waiting for the queue to finish
                // would be waiting for itself. Close has to return at once and leave operation 1
                // to be applied afterwards.
                closedFromInside = worker!.Close();
            }
        }, (_, _) => { }, finished.Set);
        worker.Enqueue(new Op(0, 0));
        worker.Enqueue(new Op(0, 1));
        ready.Set();

        // Nobody outside called Close, so the end callback is the signal that the results below
        // are final.
        Assert.True(finished.Wait(Patience), "the worker ended after closing itself");
        Assert.True(closedFromInside);
        Assert.Equal([0, 1], applied);
    }
}
