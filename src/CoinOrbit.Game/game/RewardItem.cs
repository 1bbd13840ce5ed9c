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

    /// <summary>Where the copy was made, and its opacity then: a reused effect starts from them again.</summary>
    private Vector2 _madeAt;
    private float _madeAlpha = 1f;

    /// <summary>The three animations, kept so a reused effect plays them again without new ones.</summary>
    private Tween? _pop, _slide, _fade;

    /// <summary>When set (by a pool), the effect is handed back to it at the end of its life instead of destroyed.</summary>
    public Action<RewardItem>? Recycle;

    private double _endsAt = double.NaN;

    /// <summary>How long an effect lives, in game time.</summary>
    public const float Lifetime = 2f;

    private const float Padding = 26, IconSize = 100, Gap = 6;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        _startPos = RT?.anchoredPosition ?? Vector2.Zero;
        _madeAt = _startPos;
        _madeAlpha = CG?.alpha ?? 1f;
    }

    public void StartEffect(float RewardAmount, Sprite S_RewardIcon)
    {
        if (_pop is not null && _pop.Owner != gameObject)
        {
            _pop = _slide = _fade = null; // a copy of a running effect gets its own
        }

        if (_pop is not null)
        {
            Rewind();
        }

        Prepare();
        if (TxtRewardAmount is not null)
        {
            TxtRewardAmount.text = AmountText.For(World).Of(RewardAmount);
            FitToText(TxtRewardAmount);
        }

        if (ImgRewardIcon is not null)
        {
            ImgRewardIcon.sprite = S_RewardIcon;
        }

        _startPos.X -= 300f;
        _pop!.Restart();
        _slide?.ChangeEndValue(new Vector4(_startPos, 0, 0)).Restart();
        _fade?.Restart();

        if (Recycle is null)
        {
            World.Destroy(gameObject, Lifetime);
        }
        else
        {
            _endsAt = World.Time.time + Lifetime;
        }
    }

    protected override void Update()
    {
        if (double.IsNaN(_endsAt) || World.Time.time < _endsAt)
        {
            return;
        }

        _endsAt = double.NaN;
        Recycle?.Invoke(this);
    }

    /// <summary>
    /// Makes the effect's animations, stopped, ready for <see cref="StartEffect"/>: a pool calls
    /// this before play, so the first pick makes nothing new either.
    /// </summary>
    public void Prepare()
    {
        if (_pop is not null)
        {
            return;
        }

        _pop = transform.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack).SetAutoKill(false);
        _slide = RT?.DOAnchorPos(_startPos, 1f).SetEase(Ease.OutSine).SetDelay(0.7f).SetAutoKill(false);
        _fade = CG?.DOFade(0f, 1f).SetEase(Ease.OutSine).SetDelay(0.7f).SetAutoKill(false);
        _pop.Kill();
        _slide?.Kill();
        _fade?.Kill();
    }

    /// <summary>Back to how the copy stood when it was made: hidden at scale 0, in its first place, opaque.</summary>
    private void Rewind()
    {
        _pop?.Kill();
        _slide?.Kill();
        _fade?.Kill();
        transform.localScale = Vector3.Zero;
        _startPos = _madeAt;
        if (RT is not null)
        {
            RT.anchoredPosition = _madeAt;
        }

        if (CG is not null)
        {
            CG.alpha = _madeAlpha;
        }
    }

    /// <summary>Lays the icon, the "+" and the amount out from the left, and makes the pill just wide enough for them.</summary>
    private void FitToText(Text amount)
    {
        if (UiFonts.Metrics is not { } metrics || RT is null || amount.gameObject.rectTransform is not { } amountRect)
        {
            return;
        }

        float textWidth = metrics.MeasureWidth(amount.Chars, amount.fontSize, amount.bold);
        float plusWidth = Plus?.GameObject.GetComponent<Text>() is { } plus ? metrics.MeasureWidth(plus.Chars, plus.fontSize, plus.bold) : 0;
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
