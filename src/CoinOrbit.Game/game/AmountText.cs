using System.Globalization;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// A reward amount written with <see cref="RewardItem.AmountPattern"/> in the current culture.
/// Coins pay the same few amounts over and over, so each text is made once and kept, per world.
/// </summary>
public sealed class AmountText
{
    private const int MostKept = 256;

    private readonly Dictionary<float, string> _texts = new(MostKept);
    private CultureInfo? _culture;

    /// <summary>The texts of <paramref name="world"/>, made at the first asking.</summary>
    public static AmountText For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<AmountText>() is { } texts)
        {
            return texts;
        }

        texts = new AmountText();
        world.Services.Set(texts);
        return texts;
    }

    public string Of(float amount)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _culture))
        {
            _texts.Clear();
            _culture = culture;
        }

        if (_texts.TryGetValue(amount, out var text))
        {
            return text;
        }

        if (_texts.Count >= MostKept)
        {
            _texts.Clear();
        }

        text = amount.ToString(RewardItem.AmountPattern, culture);
        _texts[amount] = text;
        return text;
    }
}
