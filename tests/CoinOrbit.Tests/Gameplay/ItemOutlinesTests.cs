using System.Numerics;
using CoinOrbit.Game;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The items' contact outlines are traced once per picture and drawn size, and never mixed up.</summary>
public sealed class ItemOutlinesTests
{
    [Fact]
    public void An_outline_is_kept_per_picture_and_drawn_size()
    {
        var outlines = new ItemOutlines();
        var small = Disc(8);
        var large = Disc(16);
        Vector2? drawn = new Vector2(0.5f, 0.5f);

        var natural = outlines.Of(small, null);
        Assert.Same(natural, outlines.Of(small, null));
        var sized = outlines.Of(small, drawn);
        Assert.Same(sized, outlines.Of(small, new Vector2(0.5f, 0.5f)));
        Assert.NotSame(natural, sized);
        Assert.NotSame(sized, outlines.Of(small, new Vector2(0.5f, 0.25f)));
        Assert.NotSame(natural, outlines.Of(large, null));

        // a smaller drawing of the same picture is a smaller area
        float Width(Vector2[] points) => points.Max(p => p.X) - points.Min(p => p.X);
        Assert.True(Width(outlines.Of(small, new Vector2(0.5f, 0.25f))) <= Width(sized) + 1e-4f);
        Assert.True(Width(outlines.Of(large, null)) > Width(natural));
    }
}
