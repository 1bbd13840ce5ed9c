using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// Keeps a UI object shown exactly while a world object is shown: the circle's prize label goes
/// with the circle. Sits on an object that stays shown.
/// </summary>
public sealed class VisibilityLink : Component
{
    public GameObject? source;
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (source is null || target is null)
        {
            return;
        }

        bool shown = source.activeInHierarchy;
        if (target.activeSelf != shown)
        {
            target.SetActive(shown);
        }
    }
}
