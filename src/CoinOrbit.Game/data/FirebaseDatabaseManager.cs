using System.Globalization;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

public enum LoginType
{
    Email = 0,
    Google = 1,
    None = 2,
}

public enum TransactionType
{
    WithdrawRequested = 0,
    WithdrawComplete = 1,
    Rejected = 2,
    Blocked = 3,
    Processing = 4,
    None = 5,
}

public enum InAppProductType
{
    Coins = 0,
    Spins = 1,
    NoAds = 2,
    Other = 3,
}

/// <summary>
/// The single owner of the game's cloud data: database references, the published version
/// check, the settings and the signed-in player. It hands the player record's reads and saves to
/// <see cref="PlayerRecords"/>, the draws to <see cref="Draws"/> and withdrawal requests to
/// <see cref="Withdrawals"/>. Created with the login scene and kept for the rest of the run.
/// </summary>
public sealed partial class FirebaseDatabaseManager : Component
{
    public const string LocalDataKey = "LocalData";
    public const string LoginTypeKey = "LoginType";
    public const string PlayerDataKey = "PlayerData";
    public const string GameSettingsKey = "GameSettings";
    public const string WithdrawalRequestsKey = "WithdrawalRequests";
    public const string TransactionKey = "Transactions";
    public const string UsersKey = "Users";
    public const string EmailKey = "Email";
    public const string PasswordKey = "Password";
    public const string GameVersionKey = "GameVersion";
    public const string CurrentGameVersion = "0.1";

    private const string SessionAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    internal const string LoggedOutLine = "Error: User Logged Out, Please Log In";
    private const string ReadFailedMessage = "Something went wrong.";
    internal const string TryAgain = "Please try again";
    internal const string NotLoggedInMessage = "User Not Logged In";

    /// <summary>The database manager of the world whose code is running; components keep their own.</summary>
    public static FirebaseDatabaseManager? Instance => World.Current?.Singles.Find<FirebaseDatabaseManager>();

    public LocalGameData lgd = new();
    public string? UserID;
    public LoginType loginType = LoginType.None;
    public string? currentSession;
    public DatabaseReference? gameSettings_reference;
    public DatabaseReference? gameVersion_reference;
    public DatabaseReference? withdrawalRequests_reference;
    public DatabaseReference? Transactions_reference;
    public DatabaseReference? Users_reference;
    public string? GameVersion;
    public GameSettings? gameSettings;

    public int TotalDropRate_Coins => DrawsOf.CoinTotal;

    public int TotalDropRate_Slot => DrawsOf.SlotTotal;

    // the weighted draws of the settings, made with the world's random when first asked
    private Draws DrawsOf => _draws ??= new Draws(World.Random);

    private Draws? _draws;

    // the jobs the manager hands its records to are made with it, so a save or a request in play makes nothing
    private readonly PlayerRecords _records;
    private readonly Withdrawals _withdrawals;

    public FirebaseDatabaseManager()
    {
        _records = new PlayerRecords(this);
        _withdrawals = new Withdrawals(this);
    }

    public void SetTotalDropRate_Coins() => DrawsOf.CountCoins(gameSettings!);

    public void SetTotalDropRate_Slots() => DrawsOf.CountSlots(gameSettings!);

    /// <summary>The index of a coin drawn by weight from the current coin table; −1 for an empty table.</summary>
    public int GetRandomCoinType() => DrawsOf.Coin(gameSettings!);

    /// <summary>A payout row drawn by weight from the current payout table.</summary>
    public SlotPayout GetRandomSlotPayout() => DrawsOf.Slot(gameSettings!);

    public PlayerData? playerData;
    public List<InAppProduct> list_AllProdoucts = new();

    private DatabaseReference? _userReference;
    private string? _userReferenceFor;
    private DatabaseReference? _userReferenceUnder;


    /// <summary>The log of the current manager, for the records' own lines.</summary>
    internal static ILog RecordLog => Instance?.Log ?? NullLog.Instance;

    /// <summary>The database the manager was given; null when none is configured.</summary>
    private IRealtimeDatabase? Database => World.Database();

    internal IRealtimeDatabase? Db => Database;

    // ---- withdrawals ----------------------------------------------------------------------

    /// <summary>The reason shown when the request could not be stored; nothing was debited then.</summary>
    public const string WithdrawNotSavedReason = Withdrawals.NotSavedReason;

    /// <summary>
    /// Debits <paramref name="amount"/> of wallet entry <paramref name="cryptoIDIndex"/> and records a
    /// request to send it to <paramref name="walletAddress"/>; see <see cref="Withdrawals.Request"/>.
    /// </summary>
    public void RequestWithdrawal(float amount, int cryptoIDIndex, string? walletAddress) =>
        _withdrawals.Request(amount, cryptoIDIndex, walletAddress);

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void Awake()
    {
        if (!World.Singles.Claim(this))
        {
            World.Destroy(gameObject);
            return;
        }

        World.DontDestroyOnLoad(gameObject);
        lgd = new LocalGameData();
        MovePlainPassword();
        CheckLocalData();
        currentSession = GetSessionID();
    }

    protected override void Start()
    {
        if (!IsTheOne)
        {
            return;
        }

        World.SessionReports().ReportWaiting();
    }

    protected override void OnDestroy()
    {
        if (!IsTheOne)
        {
            return;
        }

        if (gameVersion_reference is not null)
        {
            gameVersion_reference.ValueChanged -= HandleGameVersionChanged;
        }

        _records.StopListening();
        // the database closes after the managers: the record's queued saves go first
        _records.Sync.Drain(TimeSpan.FromSeconds(20));

        World.Singles.Release(this);
    }

    private bool IsTheOne => World.Singles.Find<FirebaseDatabaseManager>() == this;


    // ---- start-up chain -------------------------------------------------------------------

    public void SetFireBaseDatabase()
    {
        SetDBReferences();
        Read_GameVersion();
    }

    public void SetDBReferences()
    {
        var database = Database;
        if (database is null)
        {
            Log.Error("No realtime database is configured.");
            return;
        }

        var root = database.RootReference;
        gameVersion_reference = root.Child(GameVersionKey);
        gameSettings_reference = root.Child(GameSettingsKey);
        withdrawalRequests_reference = root.Child(WithdrawalRequestsKey);
        Transactions_reference = root.Child(TransactionKey);
        Users_reference = root.Child(UsersKey);
        gameVersion_reference.ValueChanged += HandleGameVersionChanged;
    }

    public void Read_GameVersion()
    {
        ReadOnce(gameVersion_reference, result =>
        {
            if (result.IsFaulted)
            {
                ShowError(ReadFailedMessage, TryAgain);
                return;
            }

            var version = TextOf(result.Snapshot);
            if (version is null)
            {
                // Without a published version there is nothing to compare with.
                Log.Error("The game version is missing in the database.");
                ShowError(ReadFailedMessage, TryAgain);
                return;
            }

            GameVersion = version;
            CheckForGameUpdate();
        });
    }

    public void CheckForGameUpdate()
    {
        if (string.Equals(GameVersion, CurrentGameVersion, StringComparison.Ordinal))
        {
            Read_GameSettings();
            return;
        }

        World.SessionReports().ReportUpdateNeeded();
    }

    public void Read_GameSettings()
    {
        ReadOnce(gameSettings_reference, result =>
        {
            if (result.IsFaulted)
            {
                ShowError(ReadFailedMessage, TryAgain);
                return;
            }

            // A missing node, a value that is not an object or a field of the wrong type:
            // there are no settings to go on with.
            if (!RecordJson.TryDeserialize<GameSettings>(result.Snapshot.GetRawJsonValue(), out var settings, out var error) ||
                (error = settings.CannotFeedAGame()) is not null)
            {
                Log.Error("The game settings could not be read: " + error);
                ShowError(ReadFailedMessage, TryAgain);
                return;
            }

            gameSettings = settings;
            SetProductList(settings.allProdoucts);
            SetTotalDropRate_Coins();
            SetTotalDropRate_Slots();
            CheckForAutoLogin();
        });
    }

    /// <summary>
    /// Takes the configured products in order, leaving out, with an error line, any whose reward
    /// is not a whole number above zero: such a purchase would credit nothing or take tickets.
    /// </summary>
    public void SetProductList(IEnumerable<InAppProduct> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        list_AllProdoucts = new List<InAppProduct>();
        foreach (var product in products)
        {
            if (product is null)
            {
                continue;
            }

            if (!int.TryParse(product.reward, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tickets) || tickets <= 0)
            {
                Log.Error($"The in-app product '{product.productID}' is left out of the store: its reward \"{product.reward}\" is not a whole number above zero.");
                continue;
            }

            list_AllProdoucts.Add(product);
        }
    }

    public void HandleGameVersionChanged(object? sender, ValueChangedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Info("Game Version Value Changed...");
        if (args.DatabaseError is not null)
        {
            Log.Error(args.DatabaseError);
        }
    }

    // ---- settings and the player record -----------------------------------------------------

    public void SetGameSettings()
    {
        if (gameSettings_reference is null || gameSettings is null)
        {
            return;
        }

        var json = RecordJson.Serialize(gameSettings);
        WriteJson(gameSettings_reference, () => json);
    }

    public void SetUserId(string? playerID) => UserID = playerID;

    public string? GetUserId() => UserID;

    public void CheckUserInDatabase(string? email, string? username) => Records.CheckUser(email, username);

    public void CreateUserInDB(string? email, string? username, string? sessionID) => Records.Create(email, username, sessionID);

    public void UpdateUserLogInTime() => Records.StampSignIn();

    public void Read_PlayerData() => Records.Read();

    /// <summary>Writes the whole current player record; see <see cref="PlayerRecords.Save"/>.</summary>
    public void SavePlayerData() => Records.Save();

    /// <summary>Saves like <see cref="SavePlayerData"/> and completes once the record is stored; see <see cref="PlayerRecords.SaveCommitted"/>.</summary>
    public Task SavePlayerDataCommitted() => Records.SaveCommitted();

    // the player record's reads and saves
    internal PlayerRecords Records => _records;

    /// <summary>
    /// Raised on the main thread when the record moved by what another writer stored (a refund,
    /// a status, a second device's tickets); views that copy values out of it show them again.
    /// </summary>
    public event Action? RecordChanged;

    internal void RaiseRecordChanged() => RecordChanged?.Invoke();

    /// <summary>
    /// Credits <paramref name="amount"/> of <paramref name="symbol"/> under the ledger id
    /// <paramref name="creditId"/>, once: an id the record holds credits nothing, and a save
    /// re-applied over a newer stored record, or retried after a lost reply, counts it once.
    /// False when the id was credited before.
    /// </summary>
    public bool CreditOnce(string creditId, string? symbol, float amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(creditId);
        var record = playerData;
        if (record is null || record.purchaseLedger.Contains(creditId))
        {
            return false;
        }

        // the ledger entry goes first, so every save from here on carries the credit with it
        record.purchaseLedger.Add(creditId);
        Records.Sync.Mark(new MarkedChange(MarkedChange.Kind.Credit, creditId, symbol, amount));
        record.wallet.AddReward(symbol, amount);
        return true;
    }

    /// <summary>A rewarded video's tickets, under an id of their own (see <see cref="CreditOnce"/>).</summary>
    public void CreditVideo(string symbol, int tickets)
    {
        if (playerData is null)
        {
            return;
        }

        var id = VideoCreditPrefix + (Database is { } database ? database.RootReference.Push().Key : GetSessionID());
        CreditOnce(id, symbol, tickets);
    }

    /// <summary>The ledger ids of rewarded-video credits begin so.</summary>
    public const string VideoCreditPrefix = "video:";

    internal void MarkWithdrawal(MarkedChange change) => Records.Sync.Mark(change);

    /// <summary>Stores a marked withdrawal's request with its debit in one update, on a database that keeps no versions.</summary>
    internal void StoreWithdrawalWhole(MarkedChange change) => _withdrawals.StoreWhole(change);

    /// <summary>A new 32-character run identifier of upper-case letters and digits.</summary>
    public string GetSessionID()
    {
        Span<char> id = stackalloc char[32];
        for (var i = 0; i < id.Length; i++)
        {
            id[i] = SessionAlphabet[World.Random.Range(0, SessionAlphabet.Length)];
        }

        return new string(id);
    }

    // ---- point balance ----------------------------------------------------------------------

    public bool isWallAvailable() => playerData!.balance > gameSettings!.basicSettings.WallValue;

    public void WallUsed()
    {
        playerData!.balance -= gameSettings!.basicSettings.WallValue;
        SavePlayerData();
    }

    public bool CanUseSlot()
    {
        var cost = gameSettings!.basicSettings.SlotSpinValue;
        if (playerData!.balance < cost)
        {
            return false;
        }

        playerData.UpdateBalance(-cost);
        return true;
    }

    /// <summary>
    /// Completes once every operation issued so far has been applied by the database, and the
    /// outcome of every withdrawal request so far posted to the main thread: for tests, benches
    /// and an orderly quit.
    /// </summary>
    public Task FlushAsync()
    {
        var flushed = Records.Sync.Settled().ContinueWith(_ => Database?.FlushAsync() ?? Task.CompletedTask, TaskScheduler.Default).Unwrap();
        return flushed.ContinueWith(t => t.IsCompletedSuccessfully ? _withdrawals.Answered() : t, TaskScheduler.Default).Unwrap();
    }

    // ---- helpers ------------------------------------------------------------------------------

    internal DatabaseReference? UserReference()
    {
        if (string.IsNullOrEmpty(UserID) || Users_reference is null)
        {
            return null;
        }

        // Every save goes to the same node; make its reference once per user.
        if (_userReference is null || !ReferenceEquals(_userReferenceFor, UserID) || !ReferenceEquals(_userReferenceUnder, Users_reference))
        {
            _userReference = Users_reference.Child(UserID);
            _userReferenceFor = UserID;
            _userReferenceUnder = Users_reference;
        }

        return _userReference;
    }

    internal void ShowError(string message, string solution) => World.SessionReports().ReportFailed(message, solution);

    /// <summary>
    /// The text of a read value: text as it is, numbers and flags in the current culture, an
    /// object or list as its JSON; null when the node does not exist.
    /// </summary>
    internal static string? TextOf(DataSnapshot snapshot) => snapshot.Value switch
    {
        null => null,
        string text => text,
        IConvertible scalar => scalar.ToString(CultureInfo.CurrentCulture),
        _ => snapshot.GetRawJsonValue(),
    };

    /// <summary>Reads once; a missing database completes as a failed read.</summary>
    internal void ReadOnce(DatabaseReference? reference, Action<DatabaseReadResult> completion)
    {
        if (reference is null || Database is null)
        {
            var failure = DatabaseReadResult.Faulted(reference?.Key, new InvalidOperationException("No realtime database is configured."));
            World.Dispatcher.Post(() => completion(failure));
            return;
        }

        reference.GetValueAsync(completion);
    }

    /// <summary>Reads once, <paramref name="prepare"/> running off the main thread; a missing database completes as a failed read.</summary>
    internal void ReadOnce<T>(DatabaseReference? reference, Func<DatabaseReadResult, T> prepare, Action<DatabaseReadResult, T> completion)
    {
        if (reference is null || Database is null)
        {
            var failure = DatabaseReadResult.Faulted(reference?.Key, new InvalidOperationException("No realtime database is configured."));
            World.Dispatcher.Post(() => completion(failure, prepare(failure)));
            return;
        }

        reference.GetValueAsync(prepare, completion);
    }

    /// <summary>The JSON is made on the database's worker, from a copy taken here.</summary>
    internal static void WriteJson(DatabaseReference reference, Func<string> json) =>
        Observe(reference.SetRawJsonValueAsync(json));

    internal static void WriteValue(DatabaseReference reference, object? value) =>
        Observe(reference.SetValueAsync(value));

    /// <summary>The database logs its own failed writes; the game never waits for them.</summary>
    private static void Observe(Task write) =>
        write.ContinueWith(
            static t => _ = t.Exception,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
