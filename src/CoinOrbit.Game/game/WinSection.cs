using CoinOrbit.Data;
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
    private Needed<GameManager> _game;
    public string reward = "";
    public string symbol = "";
    public new string name = "";
    public Animator? anim;

    // the win's lines are written here and grow it only when longer than any before: a game's end makes no strings
    private char[] _line = new char[256];

    protected override void OnEnable() => anim?.Play("popupopen");

    public void setWinSection(int rewardIndex, string reward, string symbol, string name)
    {
        // numbers are formatted on their own: a culture given to the line itself costs an allocation per line
        Span<char> index = stackalloc char[16];
        rewardIndex.TryFormat(index, out int digits, default, CultureInfo.InvariantCulture);
        int written;
        while (!_line.AsSpan().TryWrite($"Win Detail = type ::  {index[..digits]} --- reward ::  {reward} --- symbol ::  {symbol} --- name ::  {name}", out written))
        {
            _line = new char[_line.Length * 2];
        }

        Log.Info(_line.AsSpan(0, written));
        RewardIndex = rewardIndex;
        this.reward = reward;
        this.symbol = symbol;
        this.name = name;

        var gm = _game.Of(this);
        if (image2 is not null)
        {
            image2.gameObject.SetActive(true);
            if (gm is not null)
            {
                image2.sprite = gm.allSpawnedBoxesSprites[RewardIndex];
            }
        }

        // The amount as the prize text writes it, not the float the credit reads from it; the message always has a point.
        if (rewardTxt is not null)
        {
            Span<char> figure = stackalloc char[64];
            int k;
            if (decimal.TryParse(reward, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var exact))
            {
                exact.TryFormat(figure, out k, "F8", CultureInfo.InvariantCulture);
            }
            else
            {
                DecimalText.Parse(reward, CultureInfo.CurrentCulture).TryFormat(figure, out k, "F8", CultureInfo.InvariantCulture);
            }

            while (!_line.AsSpan().TryWrite($"You Win {figure[..k]} {symbol} Please check the reward history", out written))
            {
                _line = new char[_line.Length * 2];
            }

            rewardTxt.SetText(_line.AsSpan(0, written));
        }

        gm?.AddPrimaryRewardInToWallet();
    }
}
