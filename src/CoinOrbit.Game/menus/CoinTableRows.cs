/*
 * Polls each frame until the settings are loaded and the list has at least one row per coin, then
 * fills the rows once and stays idle. Row, coin and sprite are matched by index, so the three
 * lists must share one order.
 */
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// Fills the info screen's coin list, one row per coin of the coin table (rows copied by its
/// <see cref="DynamicScroll"/>): icon, name, what one pick pays and the circle's prize.
/// </summary>
public sealed class CoinTableRows : Component
{
    private Needed<FirebaseDatabaseManager> _data;

    public GameObject? content;
    public GameManager? gm;

    private bool _filled;

    protected override void Update()
    {
        if (_filled || content is null || gm is null)
        {
            return;
        }

        var coins = _data.Of(this)?.gameSettings?.allCoinsData;
        if (coins is null || content.ChildCount < coins.Count)
        {
            return;
        }

        // Later changes to the settings are not shown, and an empty coin table also counts as
        // filled.
        _filled = true;
        for (int k = 0; k < coins.Count; k++)
        {
            var row = content.GetChild(k);
            var coin = coins[k];
            // A coin beyond the end of the sprite list keeps the icon its row already has.
            if (row.Find("Icon")?.GetComponent<Image>() is { } icon && k < gm.allSpawnedBoxesSprites.Count)
            {
                icon.sprite = gm.allSpawnedBoxesSprites[k];
            }

            SetText(row, "Name", coin.CryptoName + " (" + coin.CryptoSymbol + ")");
            SetText(row, "Pick", "Pick " + DecimalText.Of(coin.RewardAmount, CultureInfo.CurrentCulture));
            // Equals what ReelPrizes.Amount gives for a payout of 100.
            SetText(row, "Prize", "Prize " + DecimalText.Of(DecimalText.Times(coin.RewardAmount, GameManager.PrizePicks), CultureInfo.CurrentCulture));
        }
    }

    private static void SetText(GameObject row, string name, string text)
    {
        // A row lacking the named child or its Text is skipped silently.
        if (row.Find(name)?.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }
}
