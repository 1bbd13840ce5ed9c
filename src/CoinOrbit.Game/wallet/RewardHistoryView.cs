using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Wallet;

/// <summary>
/// The reward history popup: a row per coin the player holds, then a row per withdrawal request
/// of the player's record, newest first. Rebuilt every time it is shown.
/// </summary>
public sealed class RewardHistoryView : TemplateList<rewardUser>
{
    private Needed<UIManager> _hub;
    private Needed<GameManager> _game;

    /// <summary>Shown when there is no row at all.</summary>
    public GameObject? emptyNote;

    /// <summary>The wallet entry each row's button withdraws; −1 for a request row.</summary>
    public List<int> rowWalletIndex = new();

    private Action? _recordChanged;
    private FirebaseDatabaseManager? _listened;

    protected override void OnEnable()
    {
        SetRows();
        // a refund or a new status stored by someone else shows while the list is open
        _listened = _data.Of(this);
        if (_listened is not null)
        {
            _recordChanged ??= SetRows;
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

    /// <summary>The row's text for a status stored with a request.</summary>
    public static string RowStatus(string? stored) => stored switch
    {
        nameof(TransactionType.WithdrawComplete) => rewardUser.Done,
        nameof(TransactionType.Rejected) or nameof(TransactionType.Blocked) => stored,
        // Requested, processing, or a status this version does not know: not paid yet.
        _ => rewardUser.Processing,
    };

    public void SetRows()
    {
        var manager = _data.Of(this);
        var record = manager?.playerData;
        var settings = manager?.gameSettings;
        var rows = new List<(string Amount, string Symbol, string Status, int Type, string Limit, int WalletIndex)>();
        if (record is not null && settings is not null && settings.allCoinsData.Count > 0)
        {
            var wallet = record.wallet.myWallet;
            var tickets = settings.allCoinsData[0];
            if (wallet.Count > 0 && string.Equals(wallet[0].id, tickets.CryptoSymbol, StringComparison.Ordinal) && wallet[0].balance > 0)
            {
                rows.Add((Invariant(wallet[0].balance), tickets.CryptoSymbol ?? "", "", 0, Limit(tickets.MinWithdrawLimit), -1));
            }

            foreach (var pair in WalletCoins.Withdrawable(record, settings))
            {
                if (pair.Entry.balance > 0)
                {
                    rows.Add((Invariant(pair.Entry.balance), pair.Coin.CryptoSymbol ?? "", "", pair.CoinIndex, Limit(pair.Coin.MinWithdrawLimit), pair.WalletIndex));
                }
            }

            for (var i = record.myTransactions.Count - 1; i >= 0; i--)
            {
                var request = record.myTransactions[i];
                var type = WalletCoins.CoinIndexOf(settings, request.cryptoID);
                var amount = WalletText.ReadStoredAmount(request.amount);
                if (type < 0 || amount is null)
                {
                    Log.Error("Reward history: the request " + request._id + " names no known coin or amount; it is not listed.");
                    continue;
                }

                var limit = settings.allCoinsData[type].MinWithdrawLimit;
                rows.Add((Invariant(amount.Value), request.cryptoID ?? "", RowStatus(request.status), type, Limit(limit), -1));
            }
        }

        EnsureRows(rows.Count);
        rowWalletIndex.Clear();
        for (var j = 0; j < rows.Count && j < all_coins.Count; j++)
        {
            var row = all_coins[j];
            var (amount, symbol, status, type, limit, walletIndex) = rows[j];
            row.rewardAmount = amount;
            row.rewardSymbol = symbol;
            row.rewardStatus = status;
            row.rewardType = type.ToString(CultureInfo.InvariantCulture);
            row.rewardLimit = limit;
            row.gameObject.SetActive(true);
            row.RewardInit();
            rowWalletIndex.Add(walletIndex);
            if (row.button is { } button)
            {
                // A request row never withdraws, whatever its texts say: it has no button at all.
                button.interactable &= walletIndex > 0;
                button.gameObject.SetActive(walletIndex > 0 || type == row.paidInGameType);
                button.onClick.RemoveAllListeners();
                var index = walletIndex;
                button.onClick.AddListener(() => OnClick_Withdraw(index));
            }
        }

        emptyNote?.SetActive(rows.Count == 0);
    }

    /// <summary>A coin row's button: the withdraw popup over the wallet screen, for that entry.</summary>
    public void OnClick_Withdraw(int walletIndex)
    {
        var gm = _game.Of(this);
        var screen = _hub.Of(this)?.withdrawView;
        if (gm is null || screen is null || walletIndex <= 0)
        {
            return;
        }

        gm.rewardHistoryPopup?.SetActive(false);
        gm.withdrawScreen?.SetActive(true);
        gm.PreviousPopupAction(ScreenIds.Wallet);
        _hub.Of(this)?.walletView?.OnClick_WithdrawBtn(walletIndex);
    }

    /// <summary>The win screen's "reward history" link: back home, with the history open over it.</summary>
    public void OnClick_OpenFromWinScreen()
    {
        var gm = _game.Of(this);
        if (gm?.rewardHistoryPopup is not { } popup)
        {
            return;
        }

        gm.Home();
        gm.circle?.SetActive(false);
        popup.SetActive(true);
        gm.PreviousPopupAction(ScreenIds.RewardHistory);
    }

    private static string Invariant(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // Limits read as plain decimals ("0.0005"), as the coin table has them.
    private static string Limit(float value) => WalletText.List(value, CultureInfo.InvariantCulture);
}
