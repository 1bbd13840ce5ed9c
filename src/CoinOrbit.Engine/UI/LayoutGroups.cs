/*
 * Recomputes child rectangles in LateUpdate, so children added, hidden or resized settle into
 * place without anyone asking for a new layout. Both groups walk gameObject.Children in order,
 * skip those that are inactive or have no rectTransform, and overwrite the anchors, pivot, size
 * and position of the rest. The grid imposes cellSize, while the vertical stack keeps each child's
 * height and can write the total back to its own rectangle. Calling LayoutNow does the same work
 * at once.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places the shown children in a grid of equal cells, from the top-left corner.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public float paddingLeft, paddingTop, paddingRight, paddingBottom;
    public GridAxis startAxis;
    public GridConstraint constraint;
    public int constraintCount = 1;

    protected override void LateUpdate() => LayoutNow();

    public void LayoutNow()
    {
        var rt = gameObject.rectTransform;
        if (rt == null) return;
        int n = 0;
        foreach (var c in gameObject.Children) if (c.activeSelf && c.rectTransform != null) n++;
        if (n == 0) return;
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Division rounded up, so a part-filled last row counts: 5 children in 2 columns
                // give (5 + 2 - 1) / 2 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                float width = rt.size.X - paddingLeft - paddingRight;
                // A row of k cells has k - 1 gaps, so one spacing is added before dividing: a
                // width of 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001
                // absorbs float error at an exact fit, and Max keeps one column when the box is
                // narrower than a cell.
                cols = Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (n + cols - 1) / cols;
                break;
        }
        int i = 0;
        foreach (var c in gameObject.Children)
        {
            if (!c.activeSelf || c.rectTransform is not { } crt) continue;
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
            crt.pivot = new Vector2(0.5f, 0.5f);
            crt.sizeDelta = cellSize;
            crt.anchoredPosition = new Vector2(
                paddingLeft + col * (cellSize.X + spacing.X) + cellSize.X / 2,
                -(paddingTop + row * (cellSize.Y + spacing.Y) + cellSize.Y / 2));
            i++;
        }
    }
}

/// <summary>Stacks the shown children from the top, full width; can grow its own height to fit.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public float spacing;
    public float paddingLeft, paddingTop, paddingRight, paddingBottom;
    public bool fitHeight;

    protected override void LateUpdate() => LayoutNow();

    public void LayoutNow()
    {
        var rt = gameObject.rectTransform;
        if (rt == null) return;
        float y = paddingTop;
        bool first = true;
        foreach (var c in gameObject.Children)
        {
            if (!c.activeSelf || c.rectTransform is not { } crt) continue;
            if (!first) y += spacing;
            first = false;
            float h = crt.sizeDelta.Y;
            crt.anchorMin = new Vector2(0, 1);
            crt.anchorMax = new Vector2(1, 1);
            crt.pivot = new Vector2(0.5f, 1);
            // The anchors stretch across the parent, so sizeDelta.X is a difference from its
            // width. Paddings of 20 and 10 give -30 here and a centre shift of 5 below, which
            // leaves 20 free on the left and 10 on the right.
            crt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
            crt.anchoredPosition = new Vector2((paddingLeft - paddingRight) / 2, -y);
            y += h;
        }
        y += paddingBottom;
        if (fitHeight) rt.SetSize(new Vector2(rt.size.X, y));
    }
}
