using System.Globalization;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>On the win screen: shows the won prize and credits it.</summary>
public sealed class WinSection : Component
{
    public Image? image2;
    public Text? rewardTxt;
    public int RewardIndex;
    public string reward = "";
    public string symbol = "";
    public new string name = "";
    public Animator? anim;

    protected override void OnEnable() => anim?.Play("popupopen");

    public void setWinSection(int rewardIndex, string reward, string symbol, string name)
    {
        // numbers are formatted on their own: a culture given to the line itself costs an allocation per line
        Span<char> index = stackalloc char[16];
        Span<char> detail = stackalloc char[256];
        if (rewardIndex.TryFormat(index, out int digits, default, CultureInfo.InvariantCulture)
            && detail.TryWrite($"Win Detail = type ::  {index[..digits]} --- reward ::  {reward} --- symbol ::  {symbol} --- name ::  {name}", out int written))
        {
            Log.Info(detail[..written]);
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Win Detail = type ::  {0} --- reward ::  {1} --- symbol ::  {2} --- name ::  {3}", rewardIndex, reward, symbol, name));
        }
        RewardIndex = rewardIndex;
        this.reward = reward;
        this.symbol = symbol;
        this.name = name;

        var gm = GameManager.instance;
        if (image2 is not null)
        {
            image2.gameObject.SetActive(true);
            if (gm is not null)
            {
                image2.sprite = gm.allSpawnedBoxesSprites[RewardIndex];
            }
        }

        // The amount reads back the way the credit reads it; the message always has a point.
        float amount = DecimalText.Parse(reward, CultureInfo.CurrentCulture);
        if (rewardTxt is not null)
        {
            Span<char> figure = stackalloc char[48];
            Span<char> line = stackalloc char[160];
            if (amount.TryFormat(figure, out int k, "F8", CultureInfo.InvariantCulture)
                && line.TryWrite($"You Win {figure[..k]} {symbol} Please check the reward history", out int n))
            {
                rewardTxt.SetText(line[..n]);
            }
            else
            {
                rewardTxt.text = string.Format(CultureInfo.InvariantCulture, "You Win {0:F8} {1} Please check the reward history", amount, symbol);
            }
        }

        gm?.AddPrimaryRewardInToWallet();
    }
}
