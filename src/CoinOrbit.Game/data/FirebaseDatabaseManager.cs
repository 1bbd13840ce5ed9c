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
/// check, the settings, the player record and its saves. Created with the login scene and kept
/// for the rest of the run.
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
    private const string LoggedOutLine = "Error: User Logged Out, Please Log In";
    private const string ReadFailedMessage = "Something went wrong.";
    private const string TryAgain = "Please try again";
    private const string NotLoggedInMessage = "User Not Logged In";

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

    public int TotalDropRate_Coins { get; private set; }

    public int TotalDropRate_Slot { get; private set; }

    public PlayerData? playerData;
    public List<InAppProduct> list_AllProdoucts = new();

    private readonly PlayerDataSnapshots _saveCopies = new();
    private DatabaseReference? _userReference;
    private string? _userReferenceFor;
    private DatabaseReference? _userReferenceUnder;

    // What the last sign-in said about the player, for a record that has to be made afresh.
    private string? _signInEmail;
    private string? _signInName;

    /// <summary>The log of the current manager, for the records' own lines.</summary>
    internal static ILog RecordLog => Instance?.Log ?? NullLog.Instance;

    /// <summary>The database the manager was given; null when none is configured.</summary>
    private IRealtimeDatabase? Database => World.Database();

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

    public void CheckUserInDatabase(string? email, string? username)
    {
        if (string.IsNullOrEmpty(UserID))
        {
            ShowError(NotLoggedInMessage, TryAgain);
            return;
        }

        _signInEmail = email;
        _signInName = username;
        ReadOnce(UserReference()?.Child("createdAt"), result =>
        {
            if (result.IsFaulted)
            {
                ShowError("Database Error : Something went wrong.", TryAgain);
                return;
            }

            if (!result.IsCompleted)
            {
                return;
            }

            var createdAt = TextOf(result.Snapshot);
            if (!string.IsNullOrEmpty(createdAt))
            {
                UpdateUserLogInTime();
            }
            else
            {
                Log.Info("User Not Found Creating new one.");
                CreateUserInDB(email, username, currentSession);
                UpdateUserLogInTime();
            }

            // Issued after the writes above; the database applies them in order, so it sees them.
            Read_PlayerData();
        });
    }

    public void CreateUserInDB(string? email, string? username, string? sessionID)
    {
        var user = UserReference();
        if (user is null)
        {
            Log.Info(LoggedOutLine);
            return;
        }

        _signInEmail = email;
        _signInName = username;
        var settings = gameSettings
            ?? throw new InvalidOperationException("The settings are needed before a player record can be made.");
        var record = new PlayerData();
        record.SetInitialData(settings.basicSettings.StartBalance, email, username, sessionID);
        playerData = record;
        WriteJson(user, _saveCopies.Take(record).ProduceJson);
        WriteValue(user.Child("createdAt"), ServerValue.Timestamp);
    }

    public void UpdateUserLogInTime()
    {
        var user = UserReference();
        if (user is null)
        {
            Log.Info(LoggedOutLine);
            return;
        }

        WriteValue(user.Child("lastLoginAt"), ServerValue.Timestamp);
        WriteValue(user.Child("sessionID"), currentSession);
    }

    public void Read_PlayerData() => ReadPlayerData(makeMissingRecord: true);

    private void ReadPlayerData(bool makeMissingRecord)
    {
        if (loginType == LoginType.None)
        {
            return;
        }

        if (string.IsNullOrEmpty(UserID))
        {
            ShowError(NotLoggedInMessage, TryAgain);
            World.Preferences.DeleteKey(LoginTypeKey);
            return;
        }

        ReadOnce(UserReference(), MapPlayerData, (result, mapped) =>
        {
            if (result.IsFaulted)
            {
                ShowError("Getting user data failed", TryAgain);
                return;
            }

            if (!result.IsCompleted)
            {
                return;
            }

            if (mapped.Missing)
            {
                if (makeMissingRecord)
                {
                    // The account exists but its record was never written: make one and read it
                    // back, so the server times come from the database.
                    Log.Info("User Not Found Creating new one.");
                    CreateUserInDB(_signInEmail ?? string.Empty, _signInName ?? "-", currentSession);
                    UpdateUserLogInTime();
                    ReadPlayerData(makeMissingRecord: false);
                    return;
                }

                if (playerData is null)
                {
                    ShowError("Getting user data failed", TryAgain);
                    return;
                }

                // The new record did not arrive back: go on with the one just made.
                EnterGame();
                return;
            }

            if (mapped.Record is null)
            {
                Log.Error("The player record could not be read: " + mapped.Error);
                ShowError("Getting user data failed", TryAgain);
                return;
            }

            var record = mapped.Record;
            if (record.wallet.myWallet.Count == 0)
            {
                // a real record that lost its wallet keeps everything else
                Log.Info("The player record has no wallet: the default wallet is added.");
                playerData = record;
                record.wallet.SetDefaultWallet();
                SavePlayerData();
                EnterGame();
                return;
            }

            playerData = record;
            EnterGame();
        });
    }

    /// <summary>The player record as read: missing, mapped, or why it could not be.</summary>
    private readonly record struct MappedRecord(bool Missing, PlayerData? Record, string? Error);

    /// <summary>
    /// Maps a read player node onto the records, off the main thread. A node holding sign-in
    /// stamps only is no player record (see <see cref="IsOnlySignInStamps"/>).
    /// </summary>
    private static MappedRecord MapPlayerData(DatabaseReadResult result)
    {
        if (!result.IsCompleted)
        {
            return default;
        }

        var raw = result.Snapshot.GetRawJsonValue();
        if (raw is null || IsOnlySignInStamps(raw))
        {
            return new MappedRecord(true, null, null);
        }

        if (!RecordJson.TryDeserialize<PlayerData>(raw, out var record, out var error))
        {
            return new MappedRecord(false, null, error);
        }

        return new MappedRecord(false, record, null);
    }

    private void EnterGame()
    {
        Log.Info("Player Logged in Success, Go to Game Scene...");
        World.Scenes.LoadScene(Scenes.SceneIds.Game);
    }

    /// <summary>
    /// A node holding sign-in stamps only ("lastLoginAt", "sessionID", written for an account
    /// whose record never was) is no player record. Anything else stored there is one, even
    /// without a wallet.
    /// </summary>
    internal static bool IsOnlySignInStamps(string raw)
    {
        System.Text.Json.Nodes.JsonNode? node;
        try
        {
            node = System.Text.Json.Nodes.JsonNode.Parse(raw);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }

        return node is System.Text.Json.Nodes.JsonObject stamps && stamps.All(p =>
            string.Equals(p.Key, "lastLoginAt", StringComparison.OrdinalIgnoreCase)
            || string.Equals(p.Key, "sessionID", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Writes the whole current player record. The main thread only copies the record, sharing
    /// the copies of an unchanged history (see <see cref="PlayerDataSnapshots"/>), so a save
    /// costs it the same however long the history; the copy is serialised and written by the
    /// database worker, in order with every other operation of the manager.
    /// </summary>
    public void SavePlayerData()
    {
        var record = playerData;
        if (record is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(UserID))
        {
            Log.Info(LoggedOutLine);
            return;
        }

        if (loginType == LoginType.None)
        {
            World.Preferences.SetString(PlayerDataKey, RecordJson.Serialize(record));
            return;
        }

        var user = UserReference();
        if (user is null)
        {
            return;
        }

        // a save at every pick: the copy and the write are made of kept objects
        user.SetRawJsonValueInBackground(_saveCopies.TakeReusable(record));
    }

    /// <summary>
    /// Saves like <see cref="SavePlayerData"/> and completes once the record is stored; it faults
    /// when there is no record or nowhere to store it, or the write fails. A local test player's
    /// record lives in memory only by design, so its save completes at once.
    /// </summary>
    public Task SavePlayerDataCommitted()
    {
        var record = playerData;
        if (record is null || string.IsNullOrEmpty(UserID))
        {
            return Task.FromException(new InvalidOperationException("No player is signed in."));
        }

        if (loginType == LoginType.None)
        {
            World.Preferences.SetString(PlayerDataKey, RecordJson.Serialize(record));
            return Task.CompletedTask;
        }

        var user = UserReference();
        if (user is null)
        {
            return UserID == TestHooks.LocalTestPlayer.UserId
                ? Task.CompletedTask
                : Task.FromException(new InvalidOperationException("No realtime database is configured."));
        }

        return user.SetRawJsonValueAsync(_saveCopies.Take(record).ProduceJson);
    }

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
        var flushed = Database?.FlushAsync() ?? Task.CompletedTask;
        return flushed.ContinueWith(t => t.IsCompletedSuccessfully ? WithdrawalsAnswered() : t, TaskScheduler.Default).Unwrap();
    }

    // ---- helpers ------------------------------------------------------------------------------

    private DatabaseReference? UserReference()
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

    private void ShowError(string message, string solution) => World.SessionReports().ReportFailed(message, solution);

    /// <summary>
    /// The text of a read value: text as it is, numbers and flags in the current culture, an
    /// object or list as its JSON; null when the node does not exist.
    /// </summary>
    private static string? TextOf(DataSnapshot snapshot) => snapshot.Value switch
    {
        null => null,
        string text => text,
        IConvertible scalar => scalar.ToString(CultureInfo.CurrentCulture),
        _ => snapshot.GetRawJsonValue(),
    };

    /// <summary>Reads once; a missing database completes as a failed read.</summary>
    private void ReadOnce(DatabaseReference? reference, Action<DatabaseReadResult> completion)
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
    private void ReadOnce<T>(DatabaseReference? reference, Func<DatabaseReadResult, T> prepare, Action<DatabaseReadResult, T> completion)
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
    private static void WriteJson(DatabaseReference reference, Func<string> json) =>
        Observe(reference.SetRawJsonValueAsync(json));

    private static void WriteValue(DatabaseReference reference, object? value) =>
        Observe(reference.SetValueAsync(value));

    /// <summary>The database logs its own failed writes; the game never waits for them.</summary>
    private static void Observe(Task write) =>
        write.ContinueWith(
            static t => _ = t.Exception,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
