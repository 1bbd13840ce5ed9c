/*
 * Checks that components added by a scene builder receive Awake after the whole builder has run,
 * so fields assigned after AddComponent are visible to it. Each test registers a builder under
 * index 0, loads it, and compares the callbacks journalled by a probe component with the expected
 * order. The journal is static and shared, so a test has to clear it before loading.
 */
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Tests.Engine.Core;

/// <summary>Scene builders wire fields after adding components; Awake must see the wiring.</summary>
public sealed class SceneWiringTests
{
    private sealed class Wired : Component
    {
        public GameObject? target;
        public int value;
        public static readonly List<string> Seen = new();

        protected override void Awake() => Seen.Add($"awake target={target?.name ?? "none"} value={value}");
        protected override void OnEnable() => Seen.Add("enable");
        protected override void Start() => Seen.Add("start");
    }

    [Fact]
    public void Components_of_a_loading_scene_wake_after_the_builder_has_wired_them()
    {
        Wired.Seen.Clear();
        var (world, _) = EngineTestKit.NewWorld();
        world.Scenes.Register(0, w =>
        {
            var w1 = w.CreateObject("A").AddComponent<Wired>();
            w1.target = w.CreateObject("B");
            w1.value = 7;
            Assert.Empty(Wired.Seen); // nothing woke while building
        });
        world.Scenes.LoadSceneNow(0);
        // No tick has run yet, so Awake and OnEnable were both delivered inside LoadSceneNow;
        // Start waits for the tick below.
        Assert.Equal(["awake target=B value=7", "enable"], Wired.Seen);
        world.Tick(EngineTestKit.Frame);
        Assert.Equal("start", Wired.Seen[^1]);
    }

    [Fact]
    public void An_object_hidden_while_building_wakes_only_when_first_shown()
    {
        Wired.Seen.Clear();
        var (world, _) = EngineTestKit.NewWorld();
        GameObject? hidden = null;
        world.Scenes.Register(0, w =>
        {
            hidden = w.CreateObject("Hidden");
            hidden.AddComponent<Wired>().value = 3;
            hidden.SetActive(false);
        });
        world.Scenes.LoadSceneNow(0);
        Assert.Empty(Wired.Seen);
        // SetActive(true) delivers both callbacks before it returns, with no tick between.
        hidden!.SetActive(true);
        Assert.Equal(["awake target=none value=3", "enable"], Wired.Seen);
    }
}
