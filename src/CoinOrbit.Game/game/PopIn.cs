using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>Each time its object is shown, it grows in from a smaller size with a slight overshoot.</summary>
public sealed class PopIn : Component
{
    public float from = 0.5f;
    public float duration = 0.3f;

    protected override void OnEnable()
    {
        transform.DOKill();
        transform.localScale = new Vector3(from);
        transform.DOScale(Vector3.One, duration).SetEase(Ease.OutBack);
    }
}
