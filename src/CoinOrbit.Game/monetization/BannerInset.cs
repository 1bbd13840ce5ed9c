using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Monetization;

/// <summary>
/// Keeps the top bar clear of the ad banner: while the banner shows, the targets move down by
/// the part of its height that would cover them, and move back when it goes.
/// </summary>
public sealed class BannerInset : Component
{
    private Needed<ADSController> _ads;

    public List<RectTransform> targets = new();

    /// <summary>The free space the targets already have above them, canvas units.</summary>
    public float topMargin = 30f;

    private readonly List<Vector2> _home = new();

    /// <summary>How far the targets are moved down now.</summary>
    public float Offset { get; private set; }

    protected override void Start()
    {
        _home.Clear();
        foreach (var t in targets)
        {
            _home.Add(t.anchoredPosition);
        }
    }

    protected override void LateUpdate()
    {
        float banner = _ads.Of(this)?.BannerHeight ?? 0f;
        float offset = Math.Max(0f, banner - topMargin);
        if (offset == Offset)
        {
            return;
        }

        Offset = offset;
        for (int i = 0; i < targets.Count && i < _home.Count; i++)
        {
            targets[i].anchoredPosition = _home[i] - new Vector2(0, offset);
        }
    }
}
