using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Wallet;

/// <summary>
/// The withdraw popup for one wallet entry: shows the coin, its balance and limits, checks the
/// amount and the address the player typed and hands a valid request to the database manager,
/// whose outcome it shows in a success or a failure popup.
/// </summary>
public sealed class WithdrawView : Component
{
    // the coin icons, where the world's game scene has them
    private List<Sprite>? CoinIcons => World.Singles.Find<GameManager>()?.allSpawnedBoxesSprites;

    private Needed<FirebaseDatabaseManager> _data;
    private Needed<UIManager> _hub;

    /// <summary>The longest destination address taken, in characters.</summary>
    public const int MaxAddressLength = 128;

    public const string InvalidRequest = "Invalid Withdrwal Request";
    public const string MoreThanMaximum = "Balance request is more than maximum withdraw amount";
    public const string LessThanMinimum = "Balance request is less than minimum withdraw amount";

    /// <summary>The chosen wallet entry; −1 when none is chosen.</summary>
    public int selectedCrypto = -1;
    public Image? img_cryptoIcon;
    public Text? txt_cryptoSymbol;
    public Text? txt_myCryptoBal;
    public Text? txt_minWithdraw;
    public Text? txt_maxWithdraw;
    public InputField? inf_walletAddress;
    public InputField? inf_cryptoAmount;
    public Button? btn_WithDraw;
    public GameObject? popup_withdrawSuccess;
    public GameObject? popup_withdrawFailed;
    public Text? txt_withdrawFailReason;

    public Color Col_ValidInput = new(1, 1, 1, 1);
    public Color Col_InvalidInput = new(1, 0, 0, 1);

    // Requests sent and not answered yet, and how many of their answers belong to an earlier
    // opening of the popup (they are not shown).
    private int _pending;
    private int _stale;

    /// <summary>Whether the popup is open for a coin.</summary>
    public bool IsOpen => selectedCrypto != -1 && gameObject.activeInHierarchy;

    /// <summary>Opens the popup for wallet entry <paramref name="index"/>.</summary>
    public void SetCIndex(int index)
    {
        selectedCrypto = index;
        if (gameObject.activeSelf)
        {
            OnEnable();
        }
        else
        {
            gameObject.SetActive(true);
        }
    }

    protected override void OnEnable()
    {
        if (selectedCrypto == -1 || Current() is null)
        {
            selectedCrypto = -1;
            gameObject.SetActive(false);
            return;
        }

        SetWithdrawScreen();
    }

    protected override void OnDisable()
    {
        selectedCrypto = -1;
        Clear(inf_walletAddress);
        Clear(inf_cryptoAmount);
        if (btn_WithDraw is not null)
        {
            btn_WithDraw.interactable = false;
        }

        popup_withdrawSuccess?.SetActive(false);
        popup_withdrawFailed?.SetActive(false);
        _stale = _pending;
    }

    /// <summary>Shows the chosen coin and empties the form.</summary>
    public void SetWithdrawScreen()
    {
        if (btn_WithDraw is not null)
        {
            btn_WithDraw.interactable = true;
        }

        if (Current() is not { } pair)
        {
            return;
        }

        var icons = CoinIcons;
        if (img_cryptoIcon is not null && icons is not null && pair.CoinIndex < icons.Count)
        {
            img_cryptoIcon.sprite = icons[pair.CoinIndex];
        }

        var culture = CultureInfo.CurrentCulture;
        Set(txt_cryptoSymbol, "Send " + pair.Coin.CryptoSymbol + " to Crypto Addresss");
        Set(txt_minWithdraw, WalletText.List(pair.Coin.MinWithdrawLimit, culture));
        Set(txt_maxWithdraw, WalletText.List(pair.Coin.MaxWithdrawLimit, culture));
        Set(txt_myCryptoBal, WalletText.List(pair.Entry.balance, culture));
        Clear(inf_walletAddress);
        Clear(inf_cryptoAmount);
        Mark(inf_walletAddress, true);
        Mark(inf_cryptoAmount, true);
    }

    /// <summary>The withdraw button: checks the form, first failure ends it, and sends a valid request.</summary>
    public void OnClickWithdraw()
    {
        var amountText = inf_cryptoAmount?.text ?? string.Empty;
        if (string.IsNullOrWhiteSpace(amountText))
        {
            Mark(inf_cryptoAmount, false);
            return;
        }

        var typed = WalletText.ParseAmount(amountText, CultureInfo.CurrentCulture);
        if (typed is null)
        {
            Mark(inf_cryptoAmount, false);
            return;
        }

        if (selectedCrypto == -1 || Current() is not { } pair)
        {
            gameObject.SetActive(false);
            return;
        }

        var amount = typed.Value;
        var balance = pair.Entry.balance;

        // The balance as shown means all of it, though the shown digits may read back a hair above it.
        if (string.Equals(amountText.Trim(), WalletText.List(balance, CultureInfo.CurrentCulture), StringComparison.Ordinal))
        {
            amount = balance;
        }

        if (!float.IsFinite(amount) || amount <= 0f || amount > balance)
        {
            Refuse(InvalidRequest);
            return;
        }

        if (amount > pair.Coin.MaxWithdrawLimit)
        {
            Refuse(MoreThanMaximum);
            return;
        }

        if (amount < pair.Coin.MinWithdrawLimit)
        {
            Refuse(LessThanMinimum);
            return;
        }

        var address = CleanAddress(inf_walletAddress?.text);
        if (address is null)
        {
            Mark(inf_walletAddress, false);
            return;
        }

        if (btn_WithDraw is not null)
        {
            btn_WithDraw.interactable = false;
        }

        var manager = _data.Of(this);
        if (manager is null)
        {
            WithdrawFailed("Invalid User");
            return;
        }

        _pending++;
        manager.RequestWithdrawal(amount, selectedCrypto, address);
    }

    /// <summary>A field the player selects is no longer marked.</summary>
    public void OnInputFieldSelect(InputField inf)
    {
        ArgumentNullException.ThrowIfNull(inf);
        Mark(inf, true);
    }

    /// <summary>A refused request: the form is reset and the failure popup says why.</summary>
    public void WithdrawFailed(string reason)
    {
        Log.Info("Withdraw Failed : " + reason);
        if (TakeOutcome())
        {
            ShowFailure(reason);
        }
    }

    /// <summary>A stored request: the form shows the reduced balance and the success popup opens.</summary>
    public void WithdrawSuccess()
    {
        Log.Info("Withdraw Success ::::: ");
        if (!TakeOutcome())
        {
            return;
        }

        SetWithdrawScreen();
        _hub.Of(this)?.PlayerBalanceView?.SetBalances();
        popup_withdrawSuccess?.SetActive(true);
    }

    /// <summary>
    /// The trimmed address, or null when it is empty, longer than <see cref="MaxAddressLength"/>
    /// or holds a character that is not printable or a space (no address has one: a space there
    /// is most often a line break of a pasted text).
    /// </summary>
    public static string? CleanAddress(string? text)
    {
        var address = text?.Trim();
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength)
        {
            return null;
        }

        foreach (var c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return null;
            }
        }

        return address;
    }

    // Whether an outcome is for this opening of the popup; one that arrives while the popup is
    // closed, or that belongs to a request made before it was last closed, changes nothing.
    private bool TakeOutcome()
    {
        var fromEarlier = false;
        if (_pending > 0)
        {
            _pending--;
            if (_stale > 0)
            {
                _stale--;
                fromEarlier = true;
            }
        }

        return !fromEarlier && IsOpen;
    }

    // A check of the form failed: nothing was sent.
    private void Refuse(string reason)
    {
        Log.Info("Withdraw Failed : " + reason);
        ShowFailure(reason);
        Mark(inf_cryptoAmount, false);
    }

    private void ShowFailure(string reason)
    {
        SetWithdrawScreen();
        Set(txt_withdrawFailReason, "Withdrawal Failed!! \n" + reason);
        popup_withdrawFailed?.SetActive(true);
    }

    private WalletCoinPair? Current()
    {
        var manager = _data.Of(this);
        return WalletCoins.ForEntry(manager?.playerData, manager?.gameSettings, selectedCrypto);
    }

    private void Mark(InputField? field, bool valid)
    {
        var background = field?.GetComponent<Image>() ?? field?.targetGraphic;
        if (background is not null)
        {
            background.color = valid ? Col_ValidInput : Col_InvalidInput;
        }
    }

    private static void Clear(InputField? field) => field?.SetTextWithoutNotify(string.Empty);

    private static void Set(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
