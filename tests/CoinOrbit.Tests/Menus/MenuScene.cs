using System.Globalization;
using System.Numerics;
using CoinOrbit.Menus;
using CoinOrbit.Tests.Gameplay;

namespace CoinOrbit.Tests.Menus;

/// <summary>The game scene's menus, driven through the pointer and the back key.</summary>
internal static class MenuScene
{
    public static ScrollRectSnapController Reel(this GameplayScene s) => (ScrollRectSnapController)s.Gm.snapController!;

    /// <summary>A press, a drag over a few frames and a release, like a mouse.</summary>
    public static void Drag(this GameplayScene s, Vector2 from, Vector2 to, int steps = 4)
    {
        s.World.Input.QueuePointerDown(from);
        s.World.Tick(GameplayScene.Frame);
        for (int i = 1; i <= steps; i++)
        {
            s.World.Input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)steps));
            s.World.Tick(GameplayScene.Frame);
        }

        s.World.Input.QueuePointerUp(to);
        s.World.Tick(GameplayScene.Frame);
    }

    /// <summary>Clicks this object through the pointer, at its centre.</summary>
    public static void ClickObject(this GameplayScene s, CoinOrbit.Engine.Core.GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        go.rectTransform!.GetWorldCorners(c);
        s.World.Input.QueueTap((c[0] + c[2]) / 2);
        s.World.Tick(GameplayScene.Frame);
    }

    /// <summary>A downward swipe over the reel.</summary>
    public static void SwipeDown(this GameplayScene s) => s.Drag(new Vector2(540, 1200), new Vector2(540, 800));

    public static void OpenReel(this GameplayScene s)
    {
        s.Click("btn_PrizeReel");
        Assert.True(s.Gm.ScrollerScreen!.activeSelf, "the prize box screen did not open");
    }

    /// <summary>Opens the reel, spins it and waits for the won box's popup.</summary>
    public static void SpinAndWin(this GameplayScene s)
    {
        s.OpenReel();
        s.SwipeDown();
        Assert.True(s.Reel().IsSpinning, "the swipe started no spin");
        s.Until(() => !s.Reel().IsSpinning, 10, "the spin ending");
    }

    public static IDisposable Culture(string name)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        return new Restore(before);
    }

    private sealed class Restore(CultureInfo before) : IDisposable
    {
        public void Dispose() => CultureInfo.CurrentCulture = before;
    }
}
