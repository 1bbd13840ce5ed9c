using System.Globalization;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

/// <summary>
/// The signed-in player's record in the database: finds or makes it at sign-in, reads it into
/// the manager and enters the game, and saves it whole. The manager holds one and forwards to it.
/// </summary>
public sealed class PlayerRecords
{
    private readonly FirebaseDatabaseManager _owner;
    private readonly PlayerDataSnapshots _saveCopies = new();
    private readonly RecordSync _sync;
    private readonly EventHandler<ValueChangedEventArgs> _storedChanged;
    private DatabaseReference? _listened;

    public PlayerRecords(FirebaseDatabaseManager owner)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _sync = new RecordSync(owner, _saveCopies);
        _storedChanged = StoredChanged;
    }

    internal RecordSync Sync => _sync;

    /// <summary>What the last sign-in said about the player, for a record that has to be made afresh.</summary>
    internal string? SignInEmail { get; set; }

    internal string? SignInName { get; set; }

    /// <summary>The user of a record kept in memory only (a scripted test run's player): it has no database node by design.</summary>
    public const string InMemoryUserId = "local-test-player";

    public void CheckUser(string? email, string? username)
    {
        if (string.IsNullOrEmpty(_owner.UserID))
        {
            _owner.ShowError(FirebaseDatabaseManager.NotLoggedInMessage, FirebaseDatabaseManager.TryAgain);
            return;
        }

        SignInEmail = email;
        SignInName = username;
        _owner.ReadOnce(_owner.UserReference()?.Child("createdAt"), result =>
        {
            if (result.IsFaulted)
            {
                _owner.ShowError("Database Error : Something went wrong.", FirebaseDatabaseManager.TryAgain);
                return;
            }

            if (!result.IsCompleted)
            {
                return;
            }

            var createdAt = FirebaseDatabaseManager.TextOf(result.Snapshot);
            if (!string.IsNullOrEmpty(createdAt))
            {
                StampSignIn();
            }
            else
            {
                _owner.Log.Info("User Not Found Creating new one.");
                Create(email, username, _owner.currentSession);
                StampSignIn();
            }

            // Issued after the writes above; the database applies them in order, so it sees them.
            Read();
        });
    }

    public void Create(string? email, string? username, string? sessionID)
    {
        var user = _owner.UserReference();
        if (user is null)
        {
            _owner.Log.Info(FirebaseDatabaseManager.LoggedOutLine);
            return;
        }

        SignInEmail = email;
        SignInName = username;
        var settings = _owner.gameSettings
            ?? throw new InvalidOperationException("The settings are needed before a player record can be made.");
        var record = new PlayerData();
        record.SetInitialData(settings.basicSettings.StartBalance, email, username, sessionID);
        _owner.playerData = record;
        FirebaseDatabaseManager.WriteJson(user, _saveCopies.Take(record).ProduceJson);
        FirebaseDatabaseManager.WriteValue(user.Child("createdAt"), ServerValue.Timestamp);
    }

    public void StampSignIn()
    {
        var user = _owner.UserReference();
        if (user is null)
        {
            _owner.Log.Info(FirebaseDatabaseManager.LoggedOutLine);
            return;
        }

        FirebaseDatabaseManager.WriteValue(user.Child("lastLoginAt"), ServerValue.Timestamp);
        FirebaseDatabaseManager.WriteValue(user.Child("sessionID"), _owner.currentSession);
    }

    public void Read() => ReadPlayerData(makeMissingRecord: true);

    private void ReadPlayerData(bool makeMissingRecord)
    {
        if (_owner.loginType == LoginType.None)
        {
            return;
        }

        if (string.IsNullOrEmpty(_owner.UserID))
        {
            _owner.ShowError(FirebaseDatabaseManager.NotLoggedInMessage, FirebaseDatabaseManager.TryAgain);
            _owner.World.Preferences.DeleteKey(FirebaseDatabaseManager.LoginTypeKey);
            return;
        }

        var settled = _sync.Settled();
        if (!settled.IsCompleted)
        {
            // a read sees the saves issued before it: they are written by the record's jobs
            var dispatcher = _owner.World.Dispatcher;
            settled.ContinueWith(_ => dispatcher.Post(() => ReadPlayerData(makeMissingRecord)), TaskScheduler.Default);
            return;
        }

        _owner.ReadOnce(_owner.UserReference(), MapWithBasis, (result, read) =>
        {
            if (result.IsFaulted)
            {
                _owner.ShowError("Getting user data failed", FirebaseDatabaseManager.TryAgain);
                return;
            }

            if (!result.IsCompleted)
            {
                return;
            }

            var (mapped, basis) = read;
            if (mapped.Missing)
            {
                if (makeMissingRecord)
                {
                    // The account exists but its record was never written: make one and read it
                    // back, so the server times come from the database.
                    _owner.Log.Info("User Not Found Creating new one.");
                    Create(SignInEmail ?? string.Empty, SignInName ?? "-", _owner.currentSession);
                    StampSignIn();
                    ReadPlayerData(makeMissingRecord: false);
                    return;
                }

                if (_owner.playerData is null)
                {
                    _owner.ShowError("Getting user data failed", FirebaseDatabaseManager.TryAgain);
                    return;
                }

                // The new record did not arrive back: go on with the one just made.
                EnterGame();
                return;
            }

            if (mapped.Record is null)
            {
                _owner.Log.Error("The player record could not be read: " + mapped.Error);
                _owner.ShowError("Getting user data failed", FirebaseDatabaseManager.TryAgain);
                return;
            }

            var record = mapped.Record;
            if (basis is not null)
            {
                _sync.Adopt(record, basis);
            }

            BalanceCheck.Report(record, "Users/" + _owner.UserID, _owner.Log);
            if (record.wallet.myWallet.Count == 0)
            {
                // a real record that lost its wallet keeps everything else
                _owner.Log.Info("The player record has no wallet: the default wallet is added.");
                _owner.playerData = record;
                record.wallet.SetDefaultWallet();
                Save();
                EnterGame();
                return;
            }

            _owner.playerData = record;
            EnterGame();
        });
    }

    // The record as read, and a second copy of it that stays as stored: the basis of the game's changes.
    private static (MappedRecord Mapped, PlayerData? Basis) MapWithBasis(DatabaseReadResult result)
    {
        var mapped = MapPlayerData(result);
        return (mapped, mapped.Record is null ? null : MapPlayerData(result).Record);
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

        BalanceCheck.Hold(record, raw);

        return new MappedRecord(false, record, null);
    }

    private void EnterGame()
    {
        Listen();
        _owner.Log.Info("Player Logged in Success, Go to Game Scene...");
        _owner.World.Scenes.LoadScene(Scenes.SceneIds.Game);
    }

    /// <summary>
    /// Follows the stored record: a change by anyone else (a second device, an operator's review)
    /// makes a job that merges it with the game's own changes, so it shows without a restart.
    /// The game's own writes coming back find nothing new and change nothing.
    /// </summary>
    private void Listen()
    {
        var user = _owner.UserReference();
        if (user is null || _owner.Db is not IConditionalWrites || ReferenceEquals(_listened, user))
        {
            return;
        }

        StopListening();
        _listened = user;
        user.ValueChanged += _storedChanged;
    }

    internal void StopListening()
    {
        if (_listened is not null)
        {
            _listened.ValueChanged -= _storedChanged;
            _listened = null;
        }
    }

    private void StoredChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is null && _owner.playerData is not null && ReferenceEquals(_listened, _owner.UserReference()))
        {
            if (_sync.CanRun)
            {
                _sync.Refresh();
            }
            else
            {
                FollowStored();
            }
        }
    }

    private bool _following;
    private bool _followAgain;

    /// <summary>
    /// On a database that keeps no versions: reads the stored record (after the game's writes
    /// issued so far) and, when the game's record did not change meanwhile, takes what another
    /// writer changed, so the next whole save keeps it. A change of the game's own while the
    /// read was out reads again: the stored record may not hold it yet.
    /// </summary>
    internal void FollowStored()
    {
        var record = _owner.playerData;
        var user = _owner.UserReference();
        if (record is null || user is null || !ReferenceEquals(_listened, user))
        {
            return;
        }

        if (_following)
        {
            _followAgain = true;
            return;
        }

        _following = true;
        var asRead = RecordJson.Serialize(record);
        _owner.ReadOnce(user, MapPlayerData, (result, mapped) =>
        {
            _following = false;
            var again = _followAgain;
            _followAgain = false;
            if (!ReferenceEquals(record, _owner.playerData) || !ReferenceEquals(user, _owner.UserReference()))
            {
                return;
            }

            if (again || RecordJson.Serialize(record) != asRead)
            {
                FollowStored();
                return;
            }

            if (result.IsCompleted && mapped.Record is { } stored && !RecordMerge.Same(stored, record))
            {
                RecordRebase.Apply(record, RecordJson.Deserialize<PlayerData>(asRead), stored);
                _owner.RaiseRecordChanged();
            }
        });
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
    public void Save()
    {
        var record = _owner.playerData;
        if (record is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(_owner.UserID))
        {
            _owner.Log.Info(FirebaseDatabaseManager.LoggedOutLine);
            return;
        }

        if (_owner.loginType == LoginType.None)
        {
            _owner.World.Preferences.SetString(FirebaseDatabaseManager.PlayerDataKey, RecordJson.Serialize(record));
            return;
        }

        var user = _owner.UserReference();
        if (user is null)
        {
            return;
        }

        if (_sync.CanRun)
        {
            // only over the stored version the record was made from (see RecordSync)
            _sync.Save();
            return;
        }

        // a save at every pick: the copy and the write are made of kept objects
        user.SetRawJsonValueInBackground(_saveCopies.TakeReusable(record));
    }

    /// <summary>
    /// Saves like <see cref="Save"/> and completes once the record is stored; it faults
    /// when there is no record or nowhere to store it, or the write fails. A local test player's
    /// record lives in memory only by design, so its save completes at once.
    /// </summary>
    public Task SaveCommitted()
    {
        var record = _owner.playerData;
        if (record is null || string.IsNullOrEmpty(_owner.UserID))
        {
            return Task.FromException(new InvalidOperationException("No player is signed in."));
        }

        if (_owner.loginType == LoginType.None)
        {
            _owner.World.Preferences.SetString(FirebaseDatabaseManager.PlayerDataKey, RecordJson.Serialize(record));
            return Task.CompletedTask;
        }

        var user = _owner.UserReference();
        if (user is null)
        {
            return _owner.UserID == InMemoryUserId
                ? Task.CompletedTask
                : Task.FromException(new InvalidOperationException("No realtime database is configured."));
        }

        if (_sync.CanRun)
        {
            var committed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _sync.Save(committed);
            return committed.Task;
        }

        return user.SetRawJsonValueAsync(_saveCopies.Take(record).ProduceJson);
    }
}
