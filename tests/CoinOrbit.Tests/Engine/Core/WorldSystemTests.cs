/*
 * Tests the systems plugged into a world: their place in the frame, their creation on demand and
 * the choice of main camera. RecordingPart and RecordingComponent write into one list, so the
 * order between a system's calls and a component's hooks can be compared as a single sequence. The
 * other tests read the world's properties directly and compare instances.
 */
using System.Globalization;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Tests.Engine.Core;

/// <summary>The parts a world runs without naming them: when in the frame, and how they are found.</summary>
public sealed class WorldSystemTests
{
    /// <summary>
    /// Takes the component's own list, since separate lists would lose the order between the two.
    /// </summary>
    private sealed class RecordingPart(List<string> trace) : IWorldSystem
    {
        public void FixedStep() => trace.Add("part: fixed step");

        public void FrameInput() => trace.Add("part: input");

        /// <summary>
        /// The invariant culture keeps the decimal point the same on machines with other regional
        /// settings.
        /// </summary>
        public void LateFrame(float scaledSeconds, float realSeconds) => trace.Add(string.Create(CultureInfo.InvariantCulture, $"part: late frame {scaledSeconds:0.###} {realSeconds:0.###}"));

        public void EndFrame(float realSeconds) => trace.Add(string.Create(CultureInfo.InvariantCulture, $"part: end frame {realSeconds:0.###}"));

        public void ObjectHidden(GameObject hidden) => trace.Add("part: hidden " + hidden.name);

        public void Shutdown() => trace.Add("part: shutdown");
    }

    private sealed class RecordingComponent : Component
    {
        public List<string> Trace { get; } = [];

        protected override void FixedUpdate() => Trace.Add("component: fixed update");

        protected override void Update() => Trace.Add("component: update");

        protected override void LateUpdate() => Trace.Add("component: late update");
    }

    [Fact]
    public void A_part_runs_at_its_points_of_the_frame_between_the_components_hooks()
    {
        var world = new World(new WorldServices { Log = new LogCapture() });
        world.Time.fixedDeltaTime = 0.1f;
        world.Time.timeScale = 0.5f;
        var component = world.CreateObject("Thing").AddComponent<RecordingComponent>();
        world.AddSystem(new RecordingPart(component.Trace));
        // At half speed a 0.1 second tick adds 0.05 of game time. The first leaves the 0.1 fixed
        // step half filled and the second completes it, so exactly one fixed step falls in the
        // recorded tick.
        world.Tick(0.1f); // starts the component; half a fixed step of game time is owed
        // Drops what the starting tick recorded, leaving one full frame to compare.
        component.Trace.Clear();

        world.Tick(0.1f);
        component.gameObject.SetActive(false);
        world.Shutdown();

        Assert.Equal(
        [
            "component: fixed update", "part: fixed step",
            "part: input", "component: update", "component: late update",
            "part: late frame 0.05 0.1", "part: end frame 0.1",
            "part: hidden Thing", "part: shutdown",
        ], component.Trace);
    }

    [Fact]
    public void Each_engine_part_is_made_once_at_its_first_use_and_the_given_sound_backend_is_the_one_used()
    {
        var given = new HeadlessAudio();
        var world = new World(new WorldServices { Log = new LogCapture(), Audio = given });
        var bare = new World(new WorldServices { Log = new LogCapture() });

        // Has to come before the first read of Physics, which creates the system.
        Assert.Null(world.GetSystem<Physics2DWorld>());
        Assert.Same(world.Physics, world.Physics);
        Assert.Same(world.Events, world.Events);
        Assert.Same(world.Tweens, world.Tweens);
        Assert.Same(given, world.Audio);
        // With no backend given the world falls back to a silent one of its own, and keeps it
        // across reads.
        Assert.IsType<HeadlessAudio>(bare.Audio);
        Assert.Same(bare.Audio, bare.Audio);
        Assert.NotSame(world.Physics, bare.Physics);
    }

    [Fact]
    public void The_first_camera_is_the_main_one_until_its_object_is_destroyed()
    {
        var world = new World(new WorldServices { Log = new LogCapture() });
        Assert.Null(world.MainCamera);

        var first = world.CreateObject("First").AddComponent<Camera>();
        var second = world.CreateObject("Second").AddComponent<Camera>();
        Assert.Same(first, world.MainCamera);

        // Removing a camera that is not the main one must leave the choice alone.
        world.Destroy(second.gameObject);
        world.Tick(0.01f);
        Assert.Same(first, world.MainCamera);

        // The second camera is already gone, so nothing is left to take over and the property
        // returns null.
        world.Destroy(first.gameObject);
        world.Tick(0.01f);
        Assert.Null(world.MainCamera);
    }
}
