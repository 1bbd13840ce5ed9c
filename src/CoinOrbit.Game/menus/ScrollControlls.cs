using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>Lets the scroll view on its object drift slowly downward while it is shown.</summary>
public sealed class ScrollControlls : Component
{
    /// <summary>Share of the scroll range moved per second.</summary>
    public const float DriftPerSecond = 0.3f;

    private bool _buttonNext;
    private bool _buttonPrev;
    private ScrollRect? _view;

    public bool IsNext => _buttonNext;

    public bool IsPrev => _buttonPrev;

    protected override void Awake() => _view = GetComponent<ScrollRect>();

    protected override void Update()
    {
        if (_view is not null)
        {
            _view.verticalNormalizedPosition -= DriftPerSecond * Time.deltaTime;
        }
    }

    public void Next()
    {
        _buttonNext = true;
        _buttonPrev = false;
    }

    public void Prev()
    {
        _buttonNext = false;
        _buttonPrev = true;
    }

    public void NotClicked()
    {
        _buttonNext = false;
        _buttonPrev = false;
    }
}
