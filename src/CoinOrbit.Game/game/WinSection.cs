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

    // the detail line is written here, so a game's end makes no text for the log
    private char[] _line = new char[160];

    protected override void OnEnable() => anim?.Play("popupopen");

    public void setWinSection(int rewardIndex, string reward, string symbol, string name)
    {
        int written;
        while (!_line.AsSpan().TryWrite(CultureInfo.InvariantCulture,
                   $"Win Detail = type ::  {rewardIndex} --- reward ::  {reward} --- symbol ::  {symbol} --- name ::  {name}", out written))
        {
            _line = new char[_line.Length * 2];
        }

        Log.Info(_line.AsSpan(0, written));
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
            rewardTxt.text = string.Format(CultureInfo.InvariantCulture, "You Win {0:F8} {1} Please check the reward history", amount, symbol);
        }

        gm?.AddPrimaryRewardInToWallet();
    }
}
