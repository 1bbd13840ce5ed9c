using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>The flying reward of a good pick: the amount and the coin icon pop up, slide left and fade out.</summary>
public sealed class RewardItem : Component
{
    /// <summary>Number pattern of the amount: no exponent, up to nine decimals, no trailing zeros.</summary>
    public const string AmountPattern = "########0.#########";

    public CanvasGroup? CG;
    public RectTransform? RT;
    public Text? TxtRewardAmount;
    public Image? ImgRewardIcon;
    private Vector2 StartPos;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        StartPos = RT?.anchoredPosition ?? Vector2.Zero;
    }

    public void StartEffect(float RewardAmount, Sprite S_RewardIcon)
    {
        if (TxtRewardAmount is not null)
        {
            TxtRewardAmount.text = RewardAmount.ToString(AmountPattern, CultureInfo.CurrentCulture);
        }

        if (ImgRewardIcon is not null)
        {
            ImgRewardIcon.sprite = S_RewardIcon;
        }

        transform.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
        StartPos.X -= 300f;
        RT?.DOAnchorPos(StartPos, 1f).SetEase(Ease.OutSine).SetDelay(0.7f);
        CG?.DOFade(0f, 1f).SetEase(Ease.OutSine).SetDelay(0.7f);
        World.Destroy(gameObject, 2f);
    }
}
