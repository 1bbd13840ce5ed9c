/*
 * Start clones the template into the content once; ScrollItems separately runs a coroutine that
 * moves the scroller from top to bottom across frames.
 */
using System.Collections;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>Fills a scroll view with copies of a template and, on request, scrolls it once from top to bottom.</summary>
public sealed class DynamicScroll : Component
{
    public GameObject? scrollViewContent;
    public ScrollRect? scroller;
    public GameObject? prefab;
    /// <summary>
    /// CoinTableRows waits until its content has a child for each coin, so too few copies leave
    /// that list unfilled.
    /// </summary>
    public int totalBoxes;
    public List<string> boxes = new();

    /// <summary>Scroll rate: the scroll takes 1 / timeToScroll seconds.</summary>
    public float timeToScroll = 1f;

    protected override void Start() => InitBoxes();

    public void ScrollItems()
    {
        if (scroller is not null)
        {
            StartCoroutine(delayScroll(scroller, 1f, 0f, timeToScroll));
        }
    }

    private void InitBoxes()
    {
        if (prefab is null || scrollViewContent is null)
        {
            return;
        }

        for (int i = 0; i < totalBoxes; i++)
        {
            World.Instantiate(prefab, scrollViewContent);
        }
    }

    private IEnumerator delayScroll(ScrollRect scrollRect, float startPosition, float endPosition, float duration)
    {
        yield return new WaitForSeconds(0.5f);
        float t = 0f;
        while (true)
        {
            // Here duration acts as a rate: at 2, t reaches 1 in half a second; only a value above
            // 0 ends the loop.
            t += Time.deltaTime * duration;
            // Clamped so an overshoot, say t = 1.03, still lands exactly on endPosition before the
            // loop exits.
            scrollRect.verticalNormalizedPosition = startPosition + Math.Clamp(t, 0f, 1f) * (endPosition - startPosition);
            if (t >= 1f)
            {
                yield break;
            }

            yield return null;
        }
    }
}
