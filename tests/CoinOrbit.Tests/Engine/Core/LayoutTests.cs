/*
 * Checks where the UI layout puts things by building a small canvas in a fresh world, ticking it
 * and comparing world positions with numbers worked out by hand. The first layout is read after a
 * tick, while a scroll position set from code is read back at once. Y grows upwards, so lower rows
 * have smaller Y. The scroll tests share one builder, which hands back a view that is already laid
 * out.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class LayoutTests
{
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, 3, 3)]
    [InlineData(GridConstraint.Flexible, 0, GridAxis.Horizontal, 3, 3)] // 3 cells of 100 + 10 fit in 380
    [InlineData(GridConstraint.FixedColumnCount, 1, GridAxis.Horizontal, 1, 7)] // one column
    [InlineData(GridConstraint.FixedRowCount, 1, GridAxis.Vertical, 7, 1)] // one row
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, 4, 2)]
    public void The_grid_places_shown_children_in_cells_from_the_top_left(GridConstraint constraint, int count, GridAxis axis, int cols, int rows)
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var gridObject = world.Rect(canvas.gameObject, "grid", 100, 1000, 400, 600);
        var grid = gridObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.paddingLeft = 20;
        grid.paddingTop = 30;
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.startAxis = axis;
        var cells = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var c = world.Rect(gridObject, "cell" + i, 0, 0, 10, 10);
            if (i == 2) c.SetActive(false); // not laid out, takes no cell
            else cells.Add(c);
        }
        world.Tick(Frame);

        // The grid starts at (100, 1000) and is 600 tall, so its top edge is at 1600.
        var topLeft = new Vector2(100, 1600);
        for (int i = 0; i < cells.Count; i++)
        {
            // A horizontal axis fills a row before moving down, a vertical one fills a column
            // before moving right: with 4 columns and 2 rows, i = 5 is column 2, row 1.
            int col = axis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = axis == GridAxis.Horizontal ? i / cols : i % rows;
            // 110 and 55 are a cell plus its spacing; 50 and 25 are half a cell, because the
            // position is the cell's centre.
            var expected = topLeft + new Vector2(20 + col * 110 + 50, -(30 + row * 55 + 25));
            var at = cells[i].transform.position;
            Assert.Equal(expected.X, at.X, 3);
            Assert.Equal(expected.Y, at.Y, 3);
            Assert.Equal(new Vector2(100, 50), cells[i].rectTransform!.size);
        }
    }

    private static (World world, ScrollRect scroll, RectTransform content) ScrollView(float contentHeight)
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var view = world.Panel(canvas.gameObject, "view", 100, 100, 400, 400);
        var scroll = view.AddComponent<ScrollRect>();
        var content = world.CreateUiObject("content", view).rectTransform!;
        // Both anchors and the pivot lie on the top edge, so position.Y reads as the content's top
        // and a zero width delta keeps it as wide as the view.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        scroll.content = content;
        world.Tick(Frame);
        return (world, scroll, content);
    }

    private static float ContentTop(RectTransform content) => content.GameObject.transform.position.Y;

    /// <summary>
    /// The view's top is at 100 + 400 = 500, and 1000 of content leaves 600 to scroll, so 0.5 lifts
    /// the content's top to 500 + 300 = 800.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 500f)]
    [InlineData(0f, 0f, 1100f)]
    [InlineData(0.5f, 0.5f, 800f)]
    [InlineData(2f, 1f, 500f)]
    [InlineData(-1f, 0f, 1100f)]
    public void The_vertical_position_is_one_at_the_top_zero_at_the_bottom_and_clamped(float set, float expected, float top)
    {
        var (world, scroll, content) = ScrollView(1000);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(500f, ContentTop(content), 3);

        scroll.verticalNormalizedPosition = set;
        Assert.Equal(expected, scroll.verticalNormalizedPosition, 4);
        Assert.Equal(top, ContentTop(content), 3);

        world.Frames(3); // settles nowhere else on its own
        Assert.Equal(expected, scroll.verticalNormalizedPosition, 4);
    }

    /// <summary>
    /// With 200 of content in a view of 400 there is nothing to scroll, so asking for the bottom
    /// still reads back as 1.
    /// </summary>
    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        var (world, scroll, content) = ScrollView(200);
        scroll.verticalNormalizedPosition = 0;
        world.Tick(Frame);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Equal(500f, ContentTop(content), 3);
    }
}
