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

    /// <summary>The pill behind the icon and the amount, and the "+" before the amount: sized to the amount's text.</summary>
    public RectTransform? Back;
    public RectTransform? Plus;

    private Vector2 _startPos;

    private const float Padding = 26, IconSize = 100, Gap = 6;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        _startPos = RT?.anchoredPosition ?? Vector2.Zero;
    }

    public void StartEffect(float RewardAmount, Sprite S_RewardIcon)
    {
        if (TxtRewardAmount is not null)
        {
            TxtRewardAmount.text = RewardAmount.ToString(AmountPattern, CultureInfo.CurrentCulture);
            FitToText(TxtRewardAmount);
        }

        if (ImgRewardIcon is not null)
        {
            ImgRewardIcon.sprite = S_RewardIcon;
        }

        transform.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
        _startPos.X -= 300f;
        RT?.DOAnchorPos(_startPos, 1f).SetEase(Ease.OutSine).SetDelay(0.7f);
        CG?.DOFade(0f, 1f).SetEase(Ease.OutSine).SetDelay(0.7f);
        World.Destroy(gameObject, 2f);
    }

    /// <summary>Lays the icon, the "+" and the amount out from the left, and makes the pill just wide enough for them.</summary>
    private void FitToText(Text amount)
    {
        if (UiFonts.Metrics is not { } metrics || RT is null || amount.gameObject.rectTransform is not { } amountRect)
        {
            return;
        }

        float textWidth = metrics.MeasureWidth(amount.text, 0, amount.text.Length, amount.fontSize, amount.bold);
        float plusWidth = Plus?.GameObject.GetComponent<Text>() is { } plus ? metrics.MeasureWidth(plus.text, 0, plus.text.Length, plus.fontSize, plus.bold) : 0;
        float width = Padding + IconSize + Gap + plusWidth + Gap + textWidth + Padding;
        float left = -width / 2;
        RT.sizeDelta = new Vector2(width, RT.sizeDelta.Y);
        if (Back is not null)
        {
            Back.sizeDelta = new Vector2(width, Back.sizeDelta.Y);
        }

        if (ImgRewardIcon?.gameObject.rectTransform is { } icon)
        {
            icon.anchoredPosition = new Vector2(left + Padding + IconSize / 2, icon.anchoredPosition.Y);
        }

        float x = left + Padding + IconSize + Gap;
        if (Plus is not null)
        {
            Plus.sizeDelta = new Vector2(plusWidth + 2, Plus.sizeDelta.Y);
            Plus.anchoredPosition = new Vector2(x + plusWidth / 2, Plus.anchoredPosition.Y);
            x += plusWidth + Gap;
        }

        // a little slack so rounding in the window never wraps or clips the last digit
        amountRect.sizeDelta = new Vector2(textWidth + 8, amountRect.sizeDelta.Y);
        amountRect.anchoredPosition = new Vector2(x + (textWidth + 8) / 2, amountRect.anchoredPosition.Y);
    }
}
