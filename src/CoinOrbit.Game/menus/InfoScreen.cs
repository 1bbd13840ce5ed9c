using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>The info screen: each time it is shown its drifting tips start again from the top, and the copy notice is cleared.</summary>
public sealed class InfoScreen : Component
{
    public ScrollRect? tips;
    public GameObject? copiedNote;

    protected override void OnEnable()
    {
        if (tips is not null)
        {
            tips.verticalNormalizedPosition = 1f;
        }

        copiedNote?.SetActive(false);
    }
}
