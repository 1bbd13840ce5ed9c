using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>The short line under a text field that says why it was rejected, shown while it is marked.</summary>
public sealed class FieldProblem : Component
{
    public GameObject? line;

    public void Show()
    {
        line?.SetActive(true);
        if (GetComponent<InputFocusRing>() is { } ring)
        {
            ring.problem = true;
        }
    }

    public void Hide()
    {
        line?.SetActive(false);
        if (GetComponent<InputFocusRing>() is { } ring)
        {
            ring.problem = false;
        }
    }
}
