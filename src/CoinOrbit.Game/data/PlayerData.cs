namespace CoinOrbit.Data;

/// <summary>The player's record, stored whole at "Users"/uid.</summary>
public sealed class PlayerData
{
    public int balance;
    public int level;
    public int levelPoints;
    public int spinsRemaining;
    public string? lastLoginAt;
    public string? createdAt;
    public bool isVerified;
    public bool isBlocked;
    public string? sessionID;
    public CryptoWallet wallet = new();
    public List<Transaction> myTransactions = new();
    public PersonalInfo personelInfo = new();

    /// <summary>Transaction ids of the purchases already credited, so a purchase delivered again credits nothing.</summary>
    public List<string> purchaseLedger = new();

    /// <summary>The points as stored when they cannot be (below zero): then held at 0 (see <see cref="BalanceCheck"/>).</summary>
    internal string? HeldStoredValue { get; set; }

    /// <summary>Fills a new record; does not save.</summary>
    public void SetInitialData(int bal, string? email, string? name, string? sid)
    {
        balance = bal;
        spinsRemaining = 0;
        level = 1;
        levelPoints = 0;
        lastLoginAt = string.Empty;
        createdAt = string.Empty;
        sessionID = sid;
        isVerified = false;
        isBlocked = false;
        personelInfo.SetPersonalInfo(email, name, "-", "-", "-", "-");
        wallet.SetDefaultWallet();
        myTransactions = new List<Transaction>();
    }

    /// <summary>Adds <paramref name="value"/> (negative to spend) to the points and saves.</summary>
    public void UpdateBalance(int value)
    {
        if (HeldStoredValue is not null)
        {
            FirebaseDatabaseManager.RecordLog.Error("The points need repair by support: a change of " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not made.");
            return;
        }

        balance += value;
        FirebaseDatabaseManager.Instance?.SavePlayerData();
    }

    public void UpdateSpins(int value)
    {
        spinsRemaining += value;
        FirebaseDatabaseManager.Instance?.SavePlayerData();
    }

    /// <summary>A deep copy, for serialising away from the main thread.</summary>
    internal PlayerData Snapshot() => new PlayerDataSnapshots().Take(this).Record();
}

/// <summary>The player's coin balances, in coin-table order; entry 0 holds the tickets.</summary>
public sealed class CryptoWallet
{
    public List<WalletCoin> myWallet = new();

    /// <summary>One empty entry per coin of the current settings, then 1000 tickets.</summary>
    public void SetDefaultWallet()
    {
        myWallet.Clear();
        var coins = FirebaseDatabaseManager.Instance?.gameSettings?.allCoinsData
            ?? throw new InvalidOperationException("The coin table is needed before a wallet can be made.");
        foreach (var coin in coins)
        {
            var entry = new WalletCoin();
            entry.SetWalletCoin(coin.CryptoSymbol, coin.CryptoName, 0f);
            myWallet.Add(entry);
        }

        myWallet[0].balance = 1000f;
    }

    /// <summary>
    /// Credits the first entry with that id and saves; an unknown symbol gets a new entry that
    /// reaches the database with the next save.
    /// </summary>
    public void AddReward(string? CryptoSymbol, float amount)
    {
        foreach (var entry in myWallet)
        {
            if (string.Equals(entry.id, CryptoSymbol, StringComparison.Ordinal))
            {
                entry.UpdateBalance(amount);
                return;
            }
        }

        var added = new WalletCoin();
        added.SetWalletCoin(CryptoSymbol, CryptoSymbol, amount);
        myWallet.Add(added);
    }

}

/// <summary>One wallet entry.</summary>
public sealed class WalletCoin
{
    public string? name;
    public string? id;

    [System.Text.Json.Serialization.JsonConverter(typeof(StoredBalanceConverter))]
    public float balance;

    /// <summary>The balance as stored when it cannot be (below zero, not finite): then held at 0 (see <see cref="BalanceCheck"/>).</summary>
    internal string? HeldStoredValue { get; set; }

    /// <summary>Adds <paramref name="value"/> (negative to spend) and saves the player record.</summary>
    public void UpdateBalance(float value)
    {
        if (HeldStoredValue is not null)
        {
            FirebaseDatabaseManager.RecordLog.Error($"The {id} balance needs repair by support: a change of {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not made.");
            return;
        }

        balance = DecimalText.Plus(balance, value);
        FirebaseDatabaseManager.Instance?.SavePlayerData();
    }

    public void SetWalletCoin(string? _id, string? _name, float bal)
    {
        id = _id;
        name = _name;
        balance = bal;
    }

}

/// <summary>The player's personal information.</summary>
public sealed class PersonalInfo
{
    public string? Email;
    public string? Name;
    public string? PhoneNumber;
    public string? Country;
    public string? DOB;
    public string? Gender;

    public void SetPersonalInfo(string? email, string? name, string? phoneNum, string? country, string? dob, string? gender)
    {
        FirebaseDatabaseManager.RecordLog.Info("Setting Personel Info");
        Email = email;
        Name = name;
        PhoneNumber = phoneNum;
        Country = country;
        DOB = dob;
        Gender = gender;
    }

}

/// <summary>One withdrawal request; all eight values are texts.</summary>
/// <remarks>
/// The texts are properties so that a save can share one frozen copy of the request until one
/// of them changes: the history holds many requests and hardly ever changes, and copying or
/// comparing all of them on each save would cost the main thread in proportion to its length.
/// </remarks>
public sealed class Transaction
{
    // The copy that saves share while nothing here has changed since it was made, and the
    // count of the saves that hold it, raised when it goes.
    private Transaction? _frozen;
    private FrozenRequestChanges? _frozenFor;

    public string? _id { get; set { field = value; Changed(); } }

    public string? _time { get; set { field = value; Changed(); } }

    public string? userID { get; set { field = value; Changed(); } }

    public string? email { get; set { field = value; Changed(); } }

    public string? amount { get; set { field = value; Changed(); } }

    public string? cryptoID { get; set { field = value; Changed(); } }

    public string? walletAddress { get; set { field = value; Changed(); } }

    public string? status { get; set { field = value; Changed(); } }

    /// <summary>Fills the request; <see cref="_time"/> is left as it is.</summary>
    public void SetTransation(string? id, string? em, string? amouunt, string? cryptoid, string? walletAdrs, TransactionType tranType)
    {
        _id = id;
        userID = FirebaseDatabaseManager.Instance?.GetUserId();
        email = em;
        amount = amouunt;
        cryptoID = cryptoid;
        walletAddress = walletAdrs;
        status = tranType.ToString();
    }

    /// <summary>
    /// A copy of the request as it is now, made once and shared until a text changes, for saves
    /// that count changes with <paramref name="changes"/>. Never change it.
    /// </summary>
    internal Transaction Frozen(FrozenRequestChanges changes)
    {
        if (_frozen is not null && !ReferenceEquals(_frozenFor, changes))
        {
            // Other saves held this copy: they look again, and these get one of their own.
            _frozen = null;
            _frozenFor?.Raise();
        }

        _frozenFor = changes;
        return _frozen ??= (Transaction)MemberwiseClone();
    }

    private void Changed()
    {
        // Only a request that a save has copied needs to tell: saves copy anything else afresh.
        if (_frozen is not null)
        {
            _frozen = null;
            _frozenFor?.Raise();
        }
    }
}
