using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// What each prize box pays. A box draws its coin the way the circle draws its prize (one in ten
/// pays tickets, otherwise a coin by drop rate) and a row of the slot payout table by weight; it
/// pays that row's PayoutAmount as a percentage of the circle's prize in that coin. So a box and
/// the circle value the coins alike, and a payout of 100 is exactly the circle's prize.
/// </summary>
public static class ReelPrizes
{
    /// <summary>The amount of a box of <paramref name="coin"/> with payout row <paramref name="payout"/>.</summary>
    public static float Amount(CryptoCoin coin, SlotPayout payout)
    {
        ArgumentNullException.ThrowIfNull(coin);
        ArgumentNullException.ThrowIfNull(payout);
        return DecimalText.Times(coin.RewardAmount, GameManager.PrizePicks * (decimal)payout.PayoutAmount / 100m);
    }

    /// <summary>The coin index of a box: drawn with the odds of the circle's prize.</summary>
    public static int DrawCoin(World world, FirebaseDatabaseManager manager)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(manager);
        return world.Random.Range(0, 100) < 10 ? 0 : manager.GetRandomCoinType();
    }

    /// <summary>
    /// Gives every box a freshly drawn prize from the current settings, written in the current
    /// culture's number format (the format the prize credit reads back).
    /// </summary>
    public static void Fill(World world, FirebaseDatabaseManager manager, IReadOnlyList<GameObject> boxes, IReadOnlyList<Sprite> icons)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(boxes);
        ArgumentNullException.ThrowIfNull(icons);
        var settings = manager.gameSettings;
        if (settings is null || settings.allCoinsData.Count == 0 || settings.allSlotData.Count == 0 || manager.TotalDropRate_Slot <= 0 || manager.TotalDropRate_Coins <= 0)
        {
            world.Log.Error("The prize boxes cannot be filled: the settings have no coin table or no slot payouts.");
            return;
        }

        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i].GetComponent<ScrollViewItems>();
            if (box is null)
            {
                continue;
            }

            int k = DrawCoin(world, manager);
            var coin = settings.allCoinsData[k];
            var payout = manager.GetRandomSlotPayout();
            box.index = i;
            box.type = k;
            box.reward = DecimalText.Of(Amount(coin, payout), CultureInfo.CurrentCulture);
            box.symbol = coin.CryptoSymbol ?? "";
            box.name = coin.CryptoName ?? "";
            if (box.img is not null && k < icons.Count)
            {
                box.img.sprite = icons[k];
            }

            if (box.nameTxt is not null)
            {
                box.nameTxt.text = box.reward + " " + box.symbol;
            }
        }
    }
}
