/*
 * Tests how scenes are swapped: when a requested load takes effect, what survives it and what an
 * unknown index does. A scene is a builder function registered under an index, and loading it
 * clears away the objects not marked to survive before the result is checked. LoadScene waits for
 * the end of the frame, while LoadSceneNow is used to set up a first scene directly. Most of the
 * checks go through a kept manager whose component asks for loads from inside Update.
 */
using CoinOrbit.Engine.Core;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class SceneTests
{
    /// <summary>
    /// Asks for a scene from inside a running frame. An index below zero means no request, and it
    /// is reset after use so that one request gives one load.
    /// </summary>
    private sealed class Loader : Component
    {
        public int loadAt = -1;
        /// <summary>
        /// Rewritten each frame, so after a single tick it tells whether the old scene was still
        /// there later in the frame that asked for the load.
        /// </summary>
        public bool sawSceneObjectsInLateUpdate;

        protected override void Update()
        {
            if (loadAt < 0) return;
            World.Scenes.LoadScene(loadAt);
            loadAt = -1;
        }

        protected override void LateUpdate() =>
            sawSceneObjectsInLateUpdate = World.FindObject("login-panel") != null;
    }

    /// <summary>Scene 0 builds a panel and, once, a kept manager; scene 1 builds a board.</summary>
    private static World TwoScenes()
    {
        var (world, _) = NewWorld();
        world.Scenes.Register(0, w =>
        {
            w.CreateObject("login-panel").AddComponent<Probe>();
            // The manager outlives its scene, so building scene 0 again without this check would
            // add a second one.
            if (w.FindObject("manager") == null)
            {
                var manager = w.CreateObject("manager");
                manager.AddComponent<Probe>();
                manager.AddComponent<Loader>();
                w.DontDestroyOnLoad(manager);
            }
        });
        world.Scenes.Register(1, w => w.CreateObject("board").AddComponent<Probe>());
        world.Scenes.LoadSceneNow(0);
        world.Tick(Frame);
        return world;
    }

    [Fact]
    public void A_load_asked_for_in_a_frame_happens_at_its_end()
    {
        var world = TwoScenes();
        var journal = Probe.JournalOf(world);
        var loader = world.FindObject("manager")!.GetComponent<Loader>()!;
        var panel = world.FindObject("login-panel")!;
        journal.Clear();

        loader.loadAt = 1;
        world.Tick(Frame);

        Assert.True(loader.sawSceneObjectsInLateUpdate);
        Assert.Equal(1, world.Scenes.ActiveSceneIndex);
        Assert.True(panel.IsDestroyed);
        Assert.Null(world.FindObject("login-panel"));
        Assert.NotNull(world.FindObject("board"));
        Assert.Contains("login-panel:OnDestroy", journal);
        // The board is built after the frame's updates are over, so its first Update belongs to
        // the next frame.
        Assert.DoesNotContain("board:Update", journal);
    }

    [Fact]
    public void Survivors_keep_living_and_a_builder_that_checks_for_them_makes_none_twice()
    {
        var world = TwoScenes();
        var journal = Probe.JournalOf(world);
        var manager = world.FindObject("manager")!;
        var loader = manager.GetComponent<Loader>()!;

        foreach (int scene in new[] { 1, 0, 1, 0 })
        {
            loader.loadAt = scene;
            // The first frame ends with the load and the second runs inside the new scene.
            world.Frames(2);
            Assert.Equal(scene, world.Scenes.ActiveSceneIndex);
        }

        Assert.Same(manager, world.FindObject("manager"));
        Assert.False(manager.IsDestroyed);
        Assert.Single(world.RootObjects, r => r.name == "manager");
        Assert.Single(world.RootObjects, r => r.name == "login-panel");
        Assert.DoesNotContain("manager:OnDestroy", journal);
        Assert.DoesNotContain("manager:OnDisable", journal);
        // The journal isn't cleared in this test, so it reaches back to the manager's creation and
        // a second waking would show.
        Assert.Single(journal, e => e == "manager:Awake");
        // One load while setting up plus the four in the loop.
        Assert.Equal(5, world.Scenes.LoadCount);
    }

    /// <summary>
    /// Marking only the child must spare its parent too, since the child would otherwise lose the
    /// tree it hangs in.
    /// </summary>
    [Fact]
    public void A_child_marked_to_survive_keeps_its_whole_root()
    {
        var (world, _) = NewWorld();
        world.Scenes.Register(0, w => w.CreateObject("root").SetActive(true));
        world.Scenes.Register(1, _ => { });
        world.Scenes.LoadSceneNow(0);
        var root = world.FindObject("root")!;
        var child = world.CreateObject("child", root);
        world.DontDestroyOnLoad(child);
        world.Scenes.LoadSceneNow(1);
        Assert.False(root.IsDestroyed);
        Assert.False(child.IsDestroyed);
    }

    /// <summary>
    /// Both ways of loading must refuse in the same manner: the error is logged, the old scene
    /// stays and the load isn't counted.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_index_logs_an_error_and_keeps_the_scene(bool atOnce)
    {
        var (world, log) = NewWorld();
        world.Scenes.Register(0, w => w.CreateObject("login-panel"));
        world.Scenes.LoadSceneNow(0);
        if (atOnce) world.Scenes.LoadSceneNow(7);
        else world.Scenes.LoadScene(7);
        // The deferred load is only looked at when a frame ends, so the error needs a tick to
        // appear.
        world.Frames(2);
        Assert.Contains("Scene 7 couldn't be loaded: no scene has this index.", log.Errors);
        Assert.Equal(0, world.Scenes.ActiveSceneIndex);
        Assert.NotNull(world.FindObject("login-panel"));
        Assert.Equal(1, world.Scenes.LoadCount);
    }
}
