using System.Numerics;
using CoinOrbit.Desktop.Host;
using CoinOrbit.Engine.UI;
using CoinOrbit.Tests.Engine.Core;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Desktop;

/// <summary>The state file a window test's script waits on: it names a control only once a press there would reach it.</summary>
public sealed class RunStateFileTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"coinorbit-state-test-{Guid.NewGuid():N}");

    public void Dispose() => File.Delete(_file);

    public enum Cover
    {
        None,
        ControlOff,
        GroupOff,
        Overlay,
    }

    [Theory]
    [InlineData(Cover.None, 250, "label", "play")]      // the label inside the button: the button takes the press
    [InlineData(Cover.ControlOff, 250, "label", "-")]
    [InlineData(Cover.GroupOff, 250, "label", "-")]     // a screen still fading in, its group not yet interactable
    [InlineData(Cover.Overlay, 250, "overlay", "-")]    // a loading overlay over everything
    [InlineData(Cover.None, 50, "-", "-")]              // nothing under the pointer
    public void The_file_holds_the_frame_the_graphic_under_the_pointer_and_the_control_it_would_reach(Cover cover, float x, string pointer, string control)
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var screen = world.Rect(canvas.gameObject, "screen", 0, 0, 1080, 1920);
        var play = world.NewButton(screen, "play", 200, 200, 300, 300);
        world.Panel(play.gameObject, "label", 20, 20, 200, 100);
        switch (cover)
        {
            case Cover.ControlOff: play.interactable = false; break;
            case Cover.GroupOff: screen.AddComponent<CanvasGroup>().interactable = false; break;
            case Cover.Overlay: world.Panel(world.NewCanvas("Top", 10).gameObject, "overlay", 0, 0, 1080, 1920); break;
        }

        world.Input.QueuePointerMove(new Vector2(x, 250));
        world.Tick(Frame);
        using (var state = RunStateFile.Open(_file))
        {
            state.Write(41, world);
            state.Write(42, world); // rewritten in place, not appended
        }

        var lines = File.ReadAllLines(_file).Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToArray();
        Assert.Equal(["frame 42", "pointer " + pointer, "control " + control], lines);
    }
}
