using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Login;

/// <summary>
/// Fits the error card to what it says: without a solution line the card loses that row's
/// height, the things above the row move down and the things below it move up by half of it.
/// </summary>
public sealed class ErrorCardFit : Component
{
    public RectTransform? card;
    public RectTransform? shadow;

    /// <summary>The solution line's row.</summary>
    public RectTransform? row;

    /// <summary>How much shorter the card is without the row.</summary>
    public float rowHeight = 80;

    private bool _compact;

    public void Fit(bool withRow)
    {
        if (card is null || row is null || _compact == !withRow)
        {
            return;
        }

        _compact = !withRow;
        float half = (_compact ? -rowHeight : rowHeight) / 2;
        float rowY = row.anchoredPosition.Y;
        foreach (var child in card.GameObject.children)
        {
            var rt = child.rectTransform;
            if (rt is null || rt == row)
            {
                continue;
            }

            // above the row: towards the centre as the card shrinks; below it: likewise
            float y = rt.anchoredPosition.Y;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y > rowY ? y + half : y - half);
        }

        card.sizeDelta += new Vector2(0, 2 * half);
        if (shadow is not null)
        {
            shadow.sizeDelta += new Vector2(0, 2 * half);
        }
    }
}
