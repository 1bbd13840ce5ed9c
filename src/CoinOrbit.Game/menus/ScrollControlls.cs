using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>Lets the scroll view on its object drift slowly downward while it is shown.</summary>
public sealed class ScrollControlls : Component
{
    /// <summary>Share of the scroll range moved per second.</summary>
    public const float DriftPerSecond = 0.3f;

    private bool buttonNext;
    private bool buttonPrev;
    private ScrollRect? view;

    public bool IsNext => buttonNext;

    public bool IsPrev => buttonPrev;

    protected override void Awake() => view = GetComponent<ScrollRect>();

    protected override void Update()
    {
        if (view is not null)
        {
            view.verticalNormalizedPosition -= DriftPerSecond * Time.deltaTime;
        }
    }

    public void Next()
    {
        buttonNext = true;
        buttonPrev = false;
    }

    public void Prev()
    {
        buttonNext = false;
        buttonPrev = true;
    }

    public void NotClicked()
    {
        buttonNext = false;
        buttonPrev = false;
    }
}
