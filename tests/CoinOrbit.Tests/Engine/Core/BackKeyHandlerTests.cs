/*
 * Checks who receives a back key when overlays with a BackKeyHandler lie over a scene that polls
 * Input itself. Each test builds a world, queues Escape presses, ticks a frame, then compares the
 * overlays' counters with the scene's BackKeys. A handler that takes a press keeps it from the
 * scene; with no handler showing, the press turns up in the scene's Update.
 */
using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public sealed class BackKeyHandlerTests
{
    /// <summary>The scene underneath: counts the back keys its frame step sees.</summary>
    private sealed class Scene : Component
    {
        public int BackKeys;

        protected override void Update()
        {
            // GetKeyDown is a yes or no for the frame, so this adds at most one per tick however
            // many presses were queued.
            if (Input.GetKeyDown(Key.Escape)) BackKeys++;
        }
    }

    private static (World world, Scene scene, GameObject canvas) NewScene()
    {
        var (world, _) = NewWorld();
        var scene = world.CreateObject("Scene").AddComponent<Scene>();
        var canvas = world.NewCanvas().gameObject;
        world.Tick(Frame);
        return (world, scene, canvas);
    }

    /// <summary>A hidden overlay that hides itself on the back key and counts how often.</summary>
    private static (GameObject overlay, Func<int> closes) Overlay(World world, GameObject canvas, string name)
    {
        var overlay = world.Panel(canvas, name, 0, 0, 1080, 1920);
        int closes = 0;
        // The handler is added while the overlay is still active, so hiding the overlay below must
        // also give up its claim on the key.
        overlay.AddComponent<BackKeyHandler>().onBack.AddListener(() =>
        {
            closes++;
            overlay.SetActive(false);
        });
        overlay.SetActive(false);
        // A delegate, not the number: closes goes on changing after this returns, and the caller
        // needs the current value.
        return (overlay, () => closes);
    }

    private static void Escapes(World world, int count)
    {
        for (int i = 0; i < count; i++) world.Input.QueueKey(Key.Escape);
        world.Tick(Frame);
    }

    [Fact]
    public void A_shown_overlay_takes_the_back_key_and_the_scene_underneath_never_sees_it()
    {
        var (world, scene, canvas) = NewScene();
        var (overlay, closes) = Overlay(world, canvas, "Video");
        Escapes(world, 1);
        Assert.Equal(1, scene.BackKeys); // nothing shown: the scene's own

        overlay.SetActive(true);
        Assert.Same(overlay.GetComponent<BackKeyHandler>(), world.Events.BackKeyOwner);
        Escapes(world, 1);
        Assert.Equal(1, closes());
        Assert.False(overlay.activeSelf);
        Assert.Equal(1, scene.BackKeys);
        Assert.False(world.Input.GetKeyDown(Key.Escape));
        Assert.Null(world.Events.BackKeyOwner);

        // two presses in one frame: the first closes the overlay, the second is the scene's
        overlay.SetActive(true);
        Escapes(world, 2);
        Assert.Equal(2, closes());
        Assert.Equal(2, scene.BackKeys);
    }

    [Fact]
    public void The_last_overlay_shown_is_on_top_and_hiding_or_destroying_it_hands_the_key_back()
    {
        var (world, scene, canvas) = NewScene();
        var (dialog, dialogCloses) = Overlay(world, canvas, "Dialog");
        var (chooser, chooserCloses) = Overlay(world, canvas, "Chooser");
        // Shown in the opposite order to their creation, which tells last shown apart from last
        // created: the dialog, made first, must answer first.
        chooser.SetActive(true);
        dialog.SetActive(true);
        Escapes(world, 1);
        Assert.Equal((1, 0), (dialogCloses(), chooserCloses()));
        Escapes(world, 1);
        Assert.Equal((1, 1), (dialogCloses(), chooserCloses()));

        chooser.SetActive(true);
        dialog.SetActive(true);
        world.Destroy(dialog);
        // Lets the destruction take effect before the next press, which then goes to the chooser:
        // its count rises from 1 to 2 while the dialog's stays at 1.
        world.Tick(Frame);
        Escapes(world, 1);
        Assert.Equal((1, 2), (dialogCloses(), chooserCloses()));
        Assert.Equal(0, scene.BackKeys);
    }

    [Fact]
    public void With_a_close_control_the_back_key_is_its_click_and_an_inert_control_still_keeps_the_key()
    {
        var (world, scene, canvas) = NewScene();
        var overlay = world.Panel(canvas, "Dialog", 0, 0, 1080, 1920);
        var close = world.NewButton(overlay, "btn_Close", 0, 0, 100, 100);
        int clicks = 0;
        close.onClick.AddListener(() => clicks++);
        var handler = overlay.AddComponent<BackKeyHandler>();
        // With closeControl set, a press clicks that button in place of raising onBack, hence one
        // click and no backs.
        handler.closeControl = close;
        int backs = 0;
        handler.onBack.AddListener(() => backs++);
        world.Tick(Frame);

        Escapes(world, 1);
        Assert.Equal((1, 0), (clicks, backs));

        // The button now refuses the click, yet the press is still used up: neither counter moves
        // and the scene sees nothing.
        close.interactable = false;
        Escapes(world, 1);
        Assert.Equal((1, 0), (clicks, backs));
        Assert.Equal(0, scene.BackKeys);
        Assert.True(overlay.activeSelf);
    }
}
