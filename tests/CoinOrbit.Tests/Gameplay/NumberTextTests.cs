/*
 * Checks how amounts are written, read back and added, from the prize caption and win text of a
 * whole scene down to DecimalText alone, and how the reward pill moves and ends. Cases that depend
 * on the device's culture set CurrentCulture before they build their scene, and Dispose restores
 * the saved one. The DecimalText cases need no scene and pass a culture wherever one matters. The
 * pill tests advance scene time in steps and read the layout between them.
 */
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Game;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>Number texts under the device's culture, one with a decimal comma among them.</summary>
public sealed class NumberTextTests : IDisposable
{
    /// <summary>
    /// Read when the instance is built, before a test body changes the culture; xUnit builds a new
    /// instance for each case, so each one restores what it found.
    /// </summary>
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _saved;

    [Theory]
    [InlineData("de-DE", 7, "2,5", "You Win 2.50000000 DOGE Please check the reward history")] // 0.5 × 5
    [InlineData("en-US", 7, "2.5", "You Win 2.50000000 DOGE Please check the reward history")]
    [InlineData("de-DE", 1, "0,000005", "You Win 0.00000500 BTC Please check the reward history")] // 0.000001 × 5, never "5E-06"
    [InlineData("fr-FR", 5, "0,1", "You Win 0.10000000 XRP Please check the reward history")] // 0.02 × 5 reads 0.1
    [InlineData("de-DE", 3, "0,001", "You Win 0.00100000 SOL Please check the reward history")]
    [InlineData("de-DE", 6, "6172,8384", "You Win 6172.83840000 TRX Please check the reward history", 1234.5677f)] // every digit credited, none made up
    [InlineData("en-US", 6, "0.6172835", "You Win 0.61728350 TRX Please check the reward history", 0.1234567f)]
    public void The_prize_is_written_in_the_device_format_and_the_win_text_always_has_a_point(string culture, int coin, string prizeText, string winText,
        float? reward = null)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        // The reward must be replaced before setInitialCircle, which works out the prize from it;
        // cases without a reward keep the scene's own setting.
        if (reward is { } r)
        {
            s.Manager.gameSettings!.allCoinsData[coin].RewardAmount = r;
        }

        gm.setInitialCircle(coin);
        Assert.Equal(prizeText, gm.userReward);
        s.Frames(1);
        Assert.Equal(prizeText + " " + gm.userRewardSymbol, gm.rewardToWinTxt!.text);
        Assert.Same(gm.allSpawnedBoxesSprites[coin], gm.circleBigImages[1].sprite);

        // Read before setWinSection, because that call credits the prize as well as writing the
        // win text.
        float before = s.Balance(gm.userRewardSymbol);
        gm.WinScreen!.SetActive(true);
        gm.WinScreen.GetComponent<WinSection>()!.setWinSection(gm.userRewardIndex, gm.userReward, gm.userRewardSymbol, gm.userRewardName);
        Assert.Equal(winText, gm.WinScreen.GetComponent<WinSection>()!.rewardTxt!.text);
        // The prize text is parsed in the culture that wrote it, so "0,1" under fr-FR is 0.1; the
        // balance must then match exactly, with no tolerance.
        float expected = float.Parse(prizeText, CultureInfo.CurrentCulture);
        Assert.Equal(before + expected, s.Balance(gm.userRewardSymbol));
        Assert.Contains($"Win Detail = type ::  {coin} --- reward ::  {prizeText} --- symbol ::  {gm.userRewardSymbol} --- name ::  {gm.userRewardName}", s.Log.Infos);
    }

    [Theory]
    [InlineData("de-DE", 0.1f, "0,1")]
    [InlineData("de-DE", 3f, "3")]
    [InlineData("de-DE", 0.000001f, "0,000001")]
    [InlineData("en-US", 0.000001f, "0.000001")]
    [InlineData("en-US", 0.02f, "0.02")]
    [InlineData("de-DE", 10f, "10")]
    public void The_reward_effect_writes_the_amount_without_exponent_or_trailing_zeros(string culture, float amount, string text)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        using var s = new GameplayScene();
        s.World.Singles.Find<UIManager>()!.SpawnRewardItem(amount, s.Gm.allSpawnedBoxesSprites[1]);
        // A new effect is added as the panel's last child, hence the index from the end.
        var effect = s.World.Singles.Find<UIManager>()!.PanelRecivedReward!.GameObject.children[^1].GetComponent<RewardItem>()!;
        Assert.Equal(text, effect.TxtRewardAmount!.text);
    }

    [Theory]
    [InlineData(0.00005f, "0.00005")]
    [InlineData(1234567f, "1234567")]
    [InlineData(1234.5677f, "1234.5677")]
    [InlineData(0.099999994f, "0.099999994")]
    [InlineData(16777216f, "16777216")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0f, "0")]
    [InlineData(50f, "50")]
    [InlineData(1e-9f, "0.000000001")]
    [InlineData(3.4e20f, "340000000000000000000")]
    public void Decimal_text_is_positional_with_every_digit_the_float_needs(float value, string text)
    {
        Assert.Equal(text, DecimalText.Of(value, CultureInfo.InvariantCulture));
        var de = new CultureInfo("de-DE");
        // Swapping the point for a comma is the whole difference between the two cultures, so
        // 1234567 must come out without group separators.
        Assert.Equal(text.Replace('.', ','), DecimalText.Of(value, de));
        Assert.Equal(value, DecimalText.Parse(DecimalText.Of(value, de), de));
    }

    [Fact]
    public void Every_float_text_reads_back_as_the_same_float()
    {
        var random = new Random(12);
        var de = new CultureInfo("de-DE");
        for (int i = 0; i < 20000; i++)
        {
            // The mask clears the sign bit and the lowest exponent bit, so the exponent is never
            // all ones and the value is finite; odd rounds make it negative. The fixed seed
            // repeats the same values on each run.
            float value = BitConverter.Int32BitsToSingle(random.Next() & 0x7F7FFFFF) * (i % 2 == 0 ? 1 : -1);
            if (!float.IsFinite(value))
            {
                continue;
            }

            string text = DecimalText.Of(value, de);
            Assert.DoesNotContain("E", text, StringComparison.Ordinal);
            Assert.Equal(value, DecimalText.Parse(text, de));
        }
    }

    [Theory]
    [InlineData(0.02f, "0.1")]
    [InlineData(0.0001f, "0.0005")]
    [InlineData(0.000001f, "0.000005")]
    [InlineData(1234.5677f, "6172.8384")] // 6172.8385 is not a float: the nearest one, written exactly
    [InlineData(0.1234567f, "0.6172835")]
    public void Five_times_a_reward_is_the_decimal_product(float reward, string prize)
    {
        // Plain float arithmetic gives 0.02f × 5 = 0.099999994; Times must give the float that
        // reads 0.1.
        Assert.Equal(prize, DecimalText.Of(DecimalText.Times(reward, 5), CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(0.01f, -0.002f, 1, "0.008")]        // a withdrawal: the float difference reads 0.007999999
    [InlineData(0f, 0.0005f, 16, "0.008")]          // sixteen credits of one pick
    [InlineData(0.1f, 0.2f, 1, "0.3")]
    [InlineData(12.5f, 0.0001f, 3, "12.5003")]
    [InlineData(3.4e30f, 1f, 1, "3.4E+30")]          // beyond a decimal: float arithmetic
    public void Balances_add_as_the_decimals_they_are_stored_as(float start, float credit, int times, string stored)
    {
        var balance = start;
        for (int i = 0; i < times; i++)
        {
            // Each sum is fed into the next, so a rounding error in one step would carry on:
            // sixteen credits of 0.0005 must still end at 0.008.
            balance = DecimalText.Plus(balance, credit);
        }

        // "R" writes the digits needed to tell this float from its neighbours, so an error in the
        // last bit shows up in the text.
        Assert.Equal(stored, balance.ToString("R", CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("1.4", 8, "1.40000000")]
    [InlineData("0.000005", 8, "0.00000500")]
    [InlineData("1E-05", 8, "0.00001000")]
    [InlineData("1e30", 2, "1000000000000000019884624838656.00")]
    [InlineData("two", 8, null)]
    public void A_stored_number_text_reads_with_fixed_decimals_as_stored(string text, int decimals, string? shown)
    {
        // "1.4" must not show its float's error, which would read 1.39999998, while "1e30" shows
        // the exact value of the nearest float. Text that is no number gives null.
        Assert.Equal(shown, DecimalText.Fixed(text, decimals));
    }

    [Fact]
    public void The_reward_pill_slides_clear_of_the_picker_s_path_and_the_picks_counter()
    {
        using var s = new GameplayScene();
        var camera = s.World.FindComponent<CoinOrbit.Engine.Graphics.Camera>()!;
        var picker = s.World.FindComponent<Picker>()!;
        var centre = s.RotatingPart.position;
        var pickerAt = picker.transform.position;
        float path = System.Numerics.Vector2.Distance(new(centre.X, centre.Y), new(pickerAt.X, pickerAt.Y));
        var look = picker.GetComponent<CoinOrbit.Engine.Graphics.SpriteRenderer>()!;
        // The outer radius of the picker's ring in pixels: the distance from the circle's centre
        // to the picker plus half the picker's scaled height. The renderer's own size wins over
        // the sprite's bounds when it is set.
        float reach = (path + (look.size ?? look.sprite!.bounds).Y * Scale(picker.transform.localToWorld) / 2) * camera.PixelsPerUnit;
        var screenCentre = camera.WorldToScreenPoint(new(centre.X, centre.Y));
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        s.Gm.pickCounterTxt!.gameObject.Parent!.rectTransform!.GetWorldCorners(c);
        // Copied out now because the loop below reuses the same four corners for the pill; corner
        // 0 gives the bottom and corner 2 the top.
        var counter = (Bottom: c[0].Y, Top: c[2].Y);

        UIManager.Instance!.SpawnRewardItem(0.5f, s.Gm.allSpawnedBoxesSprites[2]);
        var pill = UIManager.Instance.PanelRecivedReward!.GameObject.children[^1];
        // Twelve looks 0.15 s apart reach 1.65 s, so the slide is covered while the pill, which
        // lives two seconds, still exists.
        for (int i = 0; i < 12; i++)
        {
            pill.rectTransform!.GetWorldCorners(c);
            // Only heights are compared: the pill must lie wholly above or wholly below the ring,
            // wherever it is sideways.
            bool clearOfPath = c[0].Y > screenCentre.Y + reach || c[2].Y < screenCentre.Y - reach;
            Assert.True(clearOfPath, $"the pill ({c[0].Y}..{c[2].Y}) crosses the picker's path ({screenCentre.Y - reach}..{screenCentre.Y + reach})");
            Assert.True(c[2].Y < counter.Bottom || c[0].Y > counter.Top, "the pill covers the picks counter");
            s.Seconds(0.15f);
        }
    }

    /// <summary>
    /// The length of the matrix's second row is the scale along the local y axis, and a rotation
    /// leaves it unchanged.
    /// </summary>
    private static float Scale(System.Numerics.Matrix3x2 m) => new System.Numerics.Vector2(m.M21, m.M22).Length();

    [Fact]
    public void Two_quick_picks_show_two_effects_from_the_same_start_each_gone_after_two_seconds()
    {
        using var s = new GameplayScene();
        var hub = s.World.Singles.Find<UIManager>()!;
        var panel = hub.PanelRecivedReward!.GameObject;
        hub.SpawnRewardItem(0.5f, s.Gm.allSpawnedBoxesSprites[2]);
        s.Seconds(0.5f);
        hub.SpawnRewardItem(0.2f, s.Gm.allSpawnedBoxesSprites[3]);
        Assert.Equal(2, panel.ChildCount);
        // Both are held from here on, because the children's indexes shift once the first effect
        // is removed.
        var first = panel.children[0].rectTransform!;
        var second = panel.children[1].rectTransform!;
        Assert.Equal(first.anchoredPosition, second.anchoredPosition); // the first has not begun to slide
        // At 0.75 s the second effect is 0.25 s old and must have reached full size.
        s.Seconds(0.25f);
        Assert.Equal(System.Numerics.Vector3.One, second.GameObject.transform.localScale);
        // This brings the clock to 1.85 s, after the first effect's slide and fade but before its
        // removal.
        s.Seconds(1.1f);
        Assert.Equal(-300f, first.anchoredPosition.X, 1); // slid 300 units left by 1.7 s
        Assert.Equal(0f, first.GameObject.GetComponent<RewardItem>()!.CG!.alpha, 2);
        s.Seconds(0.3f);
        Assert.Equal(1, panel.ChildCount); // the first is gone at 2 s, the second lives on
        // Now at 2.75 s, the second effect is 2.25 s old and past its own two seconds.
        s.Seconds(0.6f);
        Assert.Equal(0, panel.ChildCount);
    }
}
