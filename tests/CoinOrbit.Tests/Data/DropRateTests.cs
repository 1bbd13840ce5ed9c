/*
 * Pins down how weighted draws pick a coin or a payout row. Some tests pass a fixed number to the
 * static `Draws` lookups to check the exact range edges; others draw 2000 times through a scene's
 * manager and compare which indexes turn up. The manager keeps each weight total apart from its
 * list, so a total has to be recomputed after the list is replaced.
 */
using CoinOrbit.Data;

namespace CoinOrbit.Tests.Data;

public class DropRateTests
{
    /// <summary>
    /// CryptoIndex equals the list position, so an expected coin number can be read as an index
    /// into the weights.
    /// </summary>
    private static List<CryptoCoin> Coins(params int[] weights) =>
        weights.Select((w, i) => new CryptoCoin { CryptoIndex = i, CryptoSymbol = "C" + i, DropRate = w }).ToList();

    private static List<SlotPayout> Rows(params int[] weights) =>
        weights.Select((w, i) => new SlotPayout { PayoutAmount = (i + 1) * 100, DropRate = w }).ToList();

    /// <summary>
    /// Upper edges are inclusive running sums 10, 40 and 100 while r starts at 0, so 10 still
    /// belongs to coin 0 and 11 opens coin 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(40, 1)]
    [InlineData(41, 2)]
    [InlineData(99, 2)]
    public void Each_value_of_the_coin_draw_lands_on_the_coin_the_ranges_give(int r, int coin)
    {
        Assert.Equal(coin, Draws.CoinFor(Coins(10, 30, 60), r));
    }

    [Fact]
    public void Over_all_values_the_first_coin_owns_one_more_and_the_last_one_fewer()
    {
        var coins = Coins(10, 30, 60);
        var owned = Enumerable.Range(0, 100).GroupBy(r => Draws.CoinFor(coins, r)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int> { [0] = 11, [1] = 30, [2] = 59 }, owned);
    }

    /// <summary>
    /// Here r starts at 1: 1 to 5 fall on row 0 and 6 to 10 on row 2, so the zero-weight row 1 gets
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 2)]
    [InlineData(10, 2)]
    public void Each_value_of_the_payout_draw_lands_on_the_row_its_weight_covers(int r, int row)
    {
        var rows = Rows(5, 0, 5);
        Assert.Same(rows[row], Draws.PayoutFor(rows, r));
    }

    [Fact]
    public void The_coin_draw_of_an_empty_table_gives_minus_one()
    {
        Assert.Equal(-1, Draws.CoinFor(Coins(), 0));
    }

    /// <summary>
    /// Because 0 can be drawn, a first coin of weight 0 still wins: weights 0 and 5 yield both
    /// coins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 }, new[] { 0 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0 })]
    [InlineData(new[] { 0, 5 }, new[] { 0, 1 })]
    [InlineData(new[] { 10, 30, 60 }, new[] { 0, 1, 2 })]
    public void The_coin_draw_runs_over_zero_to_the_total(int[] weights, int[] drawn)
    {
        using var scene = ManagerWith(Coins(weights), Rows(1));
        var seen = Enumerable.Range(0, 2000).Select(_ => scene.Manager.GetRandomCoinType()).Distinct().Order().ToArray();
        Assert.Equal(drawn, seen);
    }

    /// <summary>
    /// When all weights are 0, the last row is the result, unlike the coin draw, which gives the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 0, 5 }, new[] { 0, 2 })]
    [InlineData(new[] { 0, 5 }, new[] { 1 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 2 })]
    public void The_payout_draw_runs_over_one_to_the_total(int[] weights, int[] drawn)
    {
        using var scene = ManagerWith(Coins(1), Rows(weights));
        var rows = scene.Manager.gameSettings!.allSlotData;
        var seen = Enumerable.Range(0, 2000).Select(_ => rows.IndexOf(scene.Manager.GetRandomSlotPayout())).Distinct().Order().ToArray();
        Assert.Equal(drawn, seen);
    }

    [Fact]
    public void The_totals_are_the_plain_sums_and_follow_a_recompute_only()
    {
        using var scene = ManagerWith(Coins(10, 30, 60), Rows(5, 0, 5));
        Assert.Equal((100, 10), (scene.Manager.TotalDropRate_Coins, scene.Manager.TotalDropRate_Slot));

        scene.Manager.gameSettings!.allCoinsData = Coins(1, 1000);
        Assert.Equal(100, scene.Manager.TotalDropRate_Coins);
        scene.Manager.SetTotalDropRate_Coins();
        Assert.Equal(1001, scene.Manager.TotalDropRate_Coins);
    }

    /// <summary>
    /// Sets the settings directly, without seeding or startup, then computes both totals. The
    /// caller disposes the scene.
    /// </summary>
    private static DataScene ManagerWith(List<CryptoCoin> coins, List<SlotPayout> rows)
    {
        var scene = new DataScene().BuildLoginScene();
        scene.Manager.gameSettings = new GameSettings { allCoinsData = coins, allSlotData = rows };
        scene.Manager.SetTotalDropRate_Coins();
        scene.Manager.SetTotalDropRate_Slots();
        return scene;
    }
}
