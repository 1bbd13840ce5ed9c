/*
 * Pins down the arithmetic of transforms: accumulated angles, parent-to-child composition, and
 * rectangles laid out by anchors and pivot. Each test builds a small hierarchy in a fresh world,
 * sets local values and compares the world values with figures worked out by hand. Some steps then
 * set a world value and read the local one back, which checks the inverse direction too.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class TransformTests
{
    [Fact]
    public void The_angle_is_a_signed_total_that_never_wraps_and_the_quaternion_matches_it()
    {
        var (world, _) = NewWorld();
        var go = world.CreateObject("wheel");
        for (int i = 0; i < 12; i++) go.transform.Rotate(90);
        Assert.Equal(1080f, go.transform.angle);
        // 12 * 90 = 1080, and 1080 - 1170 = -90.
        go.transform.Rotate(-1170);
        Assert.Equal(-90f, go.transform.angle);

        var q = go.transform.rotation;
        // Half of -90 degrees gives Z about -0.707 and W about 0.707. An angle of 270 would be the
        // same turn with both signs flipped, so the signs matter here.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        Assert.Equal(expected.Z, q.Z, 5);
        Assert.Equal(expected.W, q.W, 5);
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void A_child_follows_its_parents_turn_scale_and_position()
    {
        var (world, _) = NewWorld();
        var parent = world.CreateObject("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localAngle = 90;
        var child = world.CreateObject("child", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.localAngle = 45;

        // Local (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2), then moved by
        // (10, 0) to (10, 2).
        Assert.Equal(10f, child.transform.position.X, 4);
        Assert.Equal(2f, child.transform.position.Y, 4);
        Assert.Equal(135f, child.transform.angle);

        // The inverse path: (10, -4) less the parent's (10, 0) is (0, -4), turned back by 90
        // degrees it is (-4, 0), and divided by 2 it is (-2, 0).
        child.transform.position = new Vector3(10, -4, 0);
        Assert.Equal(-2f, child.transform.localPosition.X, 4);
        Assert.Equal(0f, child.transform.localPosition.Y, 4);

        child.transform.angle = 0;
        Assert.Equal(-90f, child.transform.localAngle);

        // moving to the root keeps the world place when asked to
        child.transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(10f, child.transform.position.X, 4);
        Assert.Equal(-4f, child.transform.position.Y, 4);
    }

    [Fact]
    public void A_rectangle_sits_by_its_anchors_and_pivot_in_the_parents_rectangle()
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var stretched = world.CreateUiObject("bar", canvas.gameObject).rectTransform!.Stretch(left: 40, bottom: 100, right: 60, top: 20);
        // The insets take 40 + 60 from the width and 100 + 20 from the height, which implies a
        // canvas of 1080 by 1920.
        Assert.Equal(new Vector2(980, 1800), stretched.size);
        var corners = new Vector2[4];
        stretched.GetWorldCorners(corners);
        // Index 0 is the lower left corner and index 2 the upper right, with y growing upwards.
        Assert.Equal(new Vector2(40, 100), corners[0]);
        Assert.Equal(new Vector2(1020, 1900), corners[2]);

        // top-right anchor, pivot at its own top-right corner, pushed in by (-10, -10)
        var badge = world.CreateUiObject("badge", stretched.GameObject).rectTransform!;
        badge.anchorMin = badge.anchorMax = new Vector2(1, 1);
        badge.pivot = new Vector2(1, 1);
        badge.sizeDelta = new Vector2(50, 30);
        badge.anchoredPosition = new Vector2(-10, -10);
        badge.GetWorldCorners(corners);
        // The pivot lands at (1020, 1900) + (-10, -10) = (1010, 1890), which is the upper right
        // corner. Taking off the 50 by 30 size gives (960, 1860).
        Assert.Equal(new Vector2(960, 1860), corners[0]);
        Assert.Equal(new Vector2(1010, 1890), corners[2]);
        Assert.True(badge.ContainsScreenPoint(new Vector2(1000, 1870)));
        Assert.False(badge.ContainsScreenPoint(new Vector2(1015, 1870)));
    }
}
