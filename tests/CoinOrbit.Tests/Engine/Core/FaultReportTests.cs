/*
 * Checks that exceptions from six kinds of code run by the engine end up in the same report.
 * Arrange builds a world in which one source will throw and returns the owner name expected in the
 * log; Run then ticks the frames that make it happen. One theory lets the world swallow the
 * exception and reads the log and world.Faults, while the other turns rethrowing on and expects
 * the exception to come out of Run.
 */
using System.Collections;
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Engine.Services;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

/// <summary>Every kind of code the engine runs reports its exceptions in one way: once, named, counted.</summary>
public class FaultReportTests
{
    /// <summary>
    /// Each value needs a case in Arrange and a row in both theories; Arrange throws for a value it
    /// does not know.
    /// </summary>
    public enum Source { Update, TimedSequence, Tween, ContactHandler, DispatchedAction, PointerHandler }

    /// <summary>
    /// A type of its own, because Assert.Throws matches the exact type: another exception from the
    /// engine cannot pass for this one. Its name and message make up the "Boom: boom" at the end of
    /// the report.
    /// </summary>
    private sealed class Boom : InvalidOperationException
    {
        public Boom() : base("boom") { }
    }

    private sealed class ThrowsInUpdate : Component
    {
        protected override void Update() => throw new Boom();
    }

    private sealed class Ticks : Component
    {
        public int count;

        protected override void Update() => count++;
    }

    private sealed class ThrowsOnContact : Component, ITriggerHandler2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new Boom();

        public void OnTriggerExit2D(Collider2D other) { }
    }

    private sealed class Sequences : Component
    {
        public IEnumerator FailsAfterAFrame()
        {
            // Puts the throw in a frame that Run ticks. Without it the exception would already
            // come up in Arrange, before rethrowing is switched on.
            yield return null;
            throw new Boom();
        }
    }

    /// <summary>Makes one source throw once in a fresh world; returns the world, its log and the owner's expected name.</summary>
    private static (World world, LogCapture log, string owner) Arrange(Source source)
    {
        var (world, log) = NewWorld();
        switch (source)
        {
            case Source.Update:
                world.CreateObject("ticker").AddComponent<ThrowsInUpdate>();
                return (world, log, "ThrowsInUpdate on 'ticker'");
            case Source.TimedSequence:
                var host = world.CreateObject("sequencer").AddComponent<Sequences>();
                world.Tick(Frame);
                host.StartCoroutine(host.FailsAfterAFrame());
                return (world, log, "timed sequence of 'sequencer'");
            case Source.Tween:
                var target = world.CreateObject("grower");
                // The setter throws the first time the tween applies a value. The tween would last
                // a second, yet one fault is expected over three frames, so a failed tween must
                // not be continued.
                world.Tweens.To(target, () => Vector4.Zero, _ => throw new Boom(), Vector4.One, 1f);
                return (world, log, "tween of 'grower'");
            case Source.ContactHandler:
                var sprite = Disc(radius: 50);
                // Two equal discs that are not moved after creation, so they overlap and touch.
                // Just "a" has a handler, which fixes the name in the report.
                foreach (var name in new[] { "a", "b" })
                {
                    var go = world.CreateObject(name);
                    go.AddComponent<SpriteRenderer>().sprite = sprite;
                    go.AddComponent<PolygonCollider2D>().ShapeFromSprite(sprite);
                    if (name == "a") go.AddComponent<ThrowsOnContact>();
                }

                return (world, log, "contact handler of 'a'");
            case Source.DispatchedAction:
                world.Dispatcher.Post(() => throw new Boom());
                return (world, log, "main-thread action");
            case Source.PointerHandler:
                var canvas = world.NewCanvas();
                world.Tick(Frame);
                // The button covers 1080 by 1920, so the tap that Run makes at (540, 960) lands in
                // its middle.
                world.NewButton(canvas.gameObject, "button", 0, 0, 1080, 1920).onClick.AddListener(() => throw new Boom());
                return (world, log, "Button on 'button' (pointer event)");
            default:
                throw new ArgumentOutOfRangeException(nameof(source));
        }
    }

    private static void Run(World world, Source source)
    {
        if (source == Source.PointerHandler)
        {
            // The button was added after the last tick in Arrange, so it gets a frame before the
            // tap.
            world.Tick(Frame);
            world.Tap(540, 960);
        }

        world.Frames(3);
    }

    [Theory]
    [InlineData(Source.Update)]
    [InlineData(Source.TimedSequence)]
    [InlineData(Source.Tween)]
    [InlineData(Source.ContactHandler)]
    [InlineData(Source.DispatchedAction)]
    [InlineData(Source.PointerHandler)]
    public void An_exception_is_logged_once_with_its_owner_and_counted_and_the_frame_goes_on(Source source)
    {
        var (world, log, owner) = Arrange(source);
        var bystander = world.CreateObject("bystander").AddComponent<Ticks>();
        Run(world, source);

        string line = $"Exception in {owner}: Boom: boom";
        // Distinct folds equal lines together, so this compares the wording; the number of throws
        // is checked through Faults.Count.
        Assert.Equal([line], log.Errors.Where(e => e.StartsWith("Exception in", StringComparison.Ordinal)).Distinct().ToArray());
        // The other sources have one chance to throw: the sequence and the tween are over once
        // they fail, the contact is entered once, and the action and the tap are used up.
        Assert.Equal(source == Source.Update ? 3 : 1, world.Faults.Count); // an Update throws every frame
        Assert.Equal(line, world.Faults.Last);
        // At least, not exactly: the pointer case ticks two more frames in Run than the others.
        Assert.True(bystander.count >= 3, $"the other components ran {bystander.count} frames of 3");
    }

    [Theory]
    [InlineData(Source.Update)]
    [InlineData(Source.TimedSequence)]
    [InlineData(Source.Tween)]
    [InlineData(Source.ContactHandler)]
    [InlineData(Source.DispatchedAction)]
    [InlineData(Source.PointerHandler)]
    public void With_rethrow_on_the_exception_reaches_the_caller_of_the_frame(Source source)
    {
        var (world, _, _) = Arrange(source);
        // Set after Arrange, which ticks some frames itself, so the setting applies to the frames
        // inside Assert.Throws.
        world.RethrowComponentExceptions = true;

        Assert.Throws<Boom>(() => Run(world, source));
        // The exception is counted before it is passed on. It also ends Run at the first throw, so
        // even Update gives 1 here and not 3.
        Assert.Equal(1, world.Faults.Count);
    }
}
