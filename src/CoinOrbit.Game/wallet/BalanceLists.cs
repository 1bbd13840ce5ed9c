using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Wallet;

/// <summary>One row of the balance list.</summary>
public sealed class CryptoBalanceBox : Component
{
    private Needed<UIManager> _hub;

    public Text? txt_Symbol;
    public Text? txt_Name;
    public Text? txt_Balance;
    public Image? img_coinIcon;

    /// <summary>The wallet entry the row shows.</summary>
    public int index;
    public Button? btn_Withdraw;

    protected override void Start() => btn_Withdraw?.onClick.AddListener(OnClickWithdrawButton);

    public void OnClickWithdrawButton() => _hub.Of(this)?.walletView?.OnClick_WithdrawBtn(index);
}

/// <summary>One row of the drop-rate list.</summary>
public sealed class DropRateBox : Component
{
    public Text? txt_Symbol;
    public Text? txt_Name;
    public Text? txt_DropRate;
    public Image? img_coinIcon;
}

/// <summary>One row of the reward list.</summary>
public sealed class RewardBox : Component
{
    public Text? txt_Symbol;
    public Text? txt_Name;
    public Text? txt_rewardValue;
    public Text? txt_minWithdraw;
    public Text? txt_maxWithdraw;
    public Image? img_coinIcon;
}

/// <summary>Copies of a row template under one parent, as many as the data has entries.</summary>
public abstract class TemplateList<TRow> : Component
    where TRow : Component
{
    // the coin icons, where the world's game scene has them
    private List<Sprite>? CoinIcons => World.Singles.Find<GameManager>()?.allSpawnedBoxesSprites;

    /// <summary>The world's database manager, found on first use.</summary>
    protected Needed<FirebaseDatabaseManager> _data;

    /// <summary>The row to copy; kept hidden.</summary>
    public TRow? rowTemplate;

    /// <summary>Where the rows go, in display order.</summary>
    public GameObject? rowParent;

    public List<TRow> all_coins = new();

    /// <summary>Makes the list hold exactly <paramref name="count"/> rows: copies are added or removed at the end.</summary>
    protected void EnsureRows(int count)
    {
        if (rowTemplate is null)
        {
            return;
        }

        while (all_coins.Count < count)
        {
            var row = World.Instantiate(rowTemplate, rowParent ?? gameObject);
            row.gameObject.name = rowTemplate.gameObject.name + all_coins.Count.ToString(CultureInfo.InvariantCulture);
            all_coins.Add(row);
        }

        while (all_coins.Count > count)
        {
            var last = all_coins[^1];
            all_coins.RemoveAt(all_coins.Count - 1);
            last.gameObject.SetActive(false);
            World.Destroy(last.gameObject);
        }
    }

    protected void SetIcon(Image? image, int coinIndex)
    {
        var icons = CoinIcons;
        if (image is not null && icons is not null && coinIndex >= 0 && coinIndex < icons.Count)
        {
            image.sprite = icons[coinIndex];
        }
    }

    protected static void Set(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}

/// <summary>The balance list: one row per withdrawable coin the wallet holds, in coin-table order.</summary>
public sealed class PlayerBalanceView : TemplateList<CryptoBalanceBox>
{
    private bool _filled;
    private Action? _recordChanged;
    private FirebaseDatabaseManager? _listened;

    protected override void Start() => Fill();

    protected override void OnEnable()
    {
        if (_filled)
        {
            SetBalances();
        }

        // balances another writer stored (a refund, a second device) show while the list is open
        _listened = _data.Of(this);
        if (_listened is not null)
        {
            _recordChanged ??= RecordChanged;
            _listened.RecordChanged += _recordChanged;
        }
    }

    protected override void OnDisable()
    {
        if (_listened is not null)
        {
            _listened.RecordChanged -= _recordChanged;
            _listened = null;
        }
    }

    private void RecordChanged()
    {
        if (_filled)
        {
            Fill();
        }
    }

    /// <summary>Builds the rows from the wallet and the coin table, paired by symbol.</summary>
    public void Fill()
    {
        var manager = _data.Of(this);
        var pairs = WalletCoins.Withdrawable(manager?.playerData, manager?.gameSettings);
        EnsureRows(pairs.Count);
        for (var j = 0; j < pairs.Count && j < all_coins.Count; j++)
        {
            var row = all_coins[j];
            var pair = pairs[j];
            SetIcon(row.img_coinIcon, pair.CoinIndex);
            Set(row.txt_Symbol, pair.Entry.id ?? string.Empty);
            Set(row.txt_Name, pair.Entry.name ?? string.Empty);
            Set(row.txt_Balance, WalletText.List(pair.Entry.balance, CultureInfo.CurrentCulture));
            row.gameObject.SetActive(true);
            row.index = pair.WalletIndex;
        }

        _filled = true;
    }

    /// <summary>Refreshes the balance texts of the rows, after a withdrawal or when the list is shown again.</summary>
    public void SetBalances()
    {
        var wallet = _data.Of(this)?.playerData?.wallet.myWallet;
        if (wallet is null)
        {
            return;
        }

        foreach (var row in all_coins)
        {
            if (row.index > 0 && row.index < wallet.Count)
            {
                Set(row.txt_Balance, WalletText.List(wallet[row.index].balance, CultureInfo.CurrentCulture));
            }
        }
    }
}

/// <summary>The drop-rate list: each coin's chance of being the coin of a drop, in percent.</summary>
public sealed class DropRateView : TemplateList<DropRateBox>
{
    protected override void Start() => SetDropRate();

    public void SetDropRate()
    {
        var manager = _data.Of(this);
        var coins = manager?.gameSettings?.allCoinsData;
        if (coins is null)
        {
            return;
        }

        var shown = Math.Max(0, coins.Count - 1);
        EnsureRows(shown);
        for (var j = 0; j < shown && j < all_coins.Count; j++)
        {
            var k = j + 1;
            var row = all_coins[j];
            var coin = coins[k];
            SetIcon(row.img_coinIcon, k);
            Set(row.txt_Symbol, coin.CryptoSymbol ?? string.Empty);
            Set(row.txt_Name, coin.CryptoName ?? string.Empty);
            // the raw weight: a share of all weights only where they happen to total 100
            Set(row.txt_DropRate, coin.DropRate.ToString(WalletText.ListPattern, CultureInfo.CurrentCulture));
            row.gameObject.SetActive(true);
        }
    }
}

/// <summary>The reward list: each coin's reward per pick and its withdrawal limits.</summary>
public sealed class RewardView : TemplateList<RewardBox>
{
    protected override void Start() => SetRewardView();

    public void SetRewardView()
    {
        var coins = _data.Of(this)?.gameSettings?.allCoinsData;
        if (coins is null)
        {
            return;
        }

        var shown = Math.Max(0, coins.Count - 1);
        EnsureRows(shown);
        var culture = CultureInfo.CurrentCulture;
        for (var j = 0; j < shown && j < all_coins.Count; j++)
        {
            var k = j + 1;
            var row = all_coins[j];
            var coin = coins[k];
            SetIcon(row.img_coinIcon, k);
            Set(row.txt_Symbol, coin.CryptoSymbol ?? string.Empty);
            Set(row.txt_Name, coin.CryptoName ?? string.Empty);
            Set(row.txt_rewardValue, WalletText.List(coin.RewardAmount, culture));
            Set(row.txt_minWithdraw, WalletText.List(coin.MinWithdrawLimit, culture));
            Set(row.txt_maxWithdraw, WalletText.List(coin.MaxWithdrawLimit, culture));
            row.gameObject.SetActive(true);
        }
    }
}
