using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>Each time its object is shown, it grows in from a smaller size with a slight overshoot.</summary>
public sealed class PopIn : Component
{
    public float from = 0.5f;
    public float duration = 0.3f;

    // kept and restarted, so showing the panel again makes no new animation
    private Tween? _pop;

    protected override void OnEnable()
    {
        transform.DOKill();
        transform.localScale = new Vector3(from);
        Prepare();
        _pop!.Restart();
    }

    /// <summary>Makes the animation, stopped, so the first showing makes nothing new.</summary>
    public void Prepare()
    {
        if (_pop is not null && _pop.Owner == gameObject) // a copy of a shown object gets its own
        {
            return;
        }

        _pop = transform.DOScale(Vector3.One, duration).SetEase(Ease.OutBack).SetAutoKill(false);
        _pop.Kill();
    }
}
