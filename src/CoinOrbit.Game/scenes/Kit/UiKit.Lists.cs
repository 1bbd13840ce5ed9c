using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.Kit;

public static partial class UiKit
{
    /// <summary>
    /// A vertical list that scrolls when its rows outgrow it: a clipping viewport and a content
    /// object that stacks its shown children from the top and grows to fit them.
    /// </summary>
    public static GameObject ScrollList(GameObject parent, string name, Vector2 position, Vector2 size, float spacing = 16)
    {
        var view = Rect(parent, name, position, size);
        Image(view, Engine.Graphics.Color.clear);
        var scroll = view.AddComponent<ScrollRect>();
        var content = parent.World.CreateUiObject("Content", view);
        var rt = content.rectTransform!;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0, size.Y);
        var stack = content.AddComponent<VerticalLayoutGroup>();
        stack.spacing = spacing;
        stack.fitHeight = true;
        scroll.content = rt;
        return content;
    }

    /// <summary>A list row's background: a rounded card of the given height, full width of the list.</summary>
    public static GameObject Row(GameObject list, string name, float height)
    {
        var row = Rect(list, name, Vector2.Zero, new Vector2(0, height));
        Image(row, Palette.CardLight, 24, raycast: false);
        return row;
    }
}
