/*
 * Checks how a 1080 x 1920 canvas is fitted into a window, with one scale and centred bars, and
 * how points map between the window, where y runs down, and the screen, where y runs up.
 */
using System.Numerics;
using CoinOrbit.Desktop.Rendering;

namespace CoinOrbit.Tests.Desktop;

public sealed class LetterboxTests
{
    /// <summary>
    /// In the wide row the height decides: 960 / 1920 is 0.5, the canvas becomes 540 wide, and half
    /// of the remaining 540 gives bars of 270.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]       // the window's own shape
    [InlineData(1080, 960, 0.5f, 270f, 0f)]    // wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]    // tall: bars top and bottom
    public void The_canvas_keeps_its_shape_and_is_centred(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
    }

    [Fact]
    public void Window_and_screen_points_map_both_ways_with_y_up_on_screen()
    {
        var box = Letterbox.Fit(1080, 960, 1080, 1920);
        Assert.Equal(new Vector2(270, 960), box.ToWindow(new Vector2(0, 0)));     // bottom-left corner
        Assert.Equal(new Vector2(810, 0), box.ToWindow(new Vector2(1080, 1920))); // top-right corner
        var p = new Vector2(123, 456);
        var back = box.ToScreen(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        // The bar on the left is 270 wide, so x = 100 lies outside the canvas.
        Assert.False(box.ContainsWindowPoint(new Vector2(100, 500)));
    }
}
