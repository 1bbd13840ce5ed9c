/*
 * Follows a player's record from sign-in through reading, changing and saving, and compares the
 * manager's copy with the JSON in the database. Most tests start from StartedScene, sign a user
 * in, let the manager read or create the record, and settle before they look. A sign-in stamps the
 * login time and session before the read, so a node may exist without being a record. Saves write
 * the whole record as it is at the time of the call; reads replace the manager's playerData with a
 * new object.
 */
using System.Text.Json;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Data;

public class PlayerRecordTests
{
    private const string Uid = "uid-7Qx";

    /// <summary>
    /// The seed has to be in place before the startup, which reads the settings that new records
    /// are built from.
    /// </summary>
    private static DataScene StartedScene() => new DataScene().Seeded().BuildLoginScene().RunStartup();

    private static JsonElement Json(string? raw)
    {
        Assert.NotNull(raw);
        using var document = JsonDocument.Parse(raw);
        // The clone outlives the document, which is disposed when this method returns; without it
        // the caller would read from a disposed document.
        return document.RootElement.Clone();
    }

    [Fact]
    public void A_google_sign_in_without_a_record_creates_it_stamps_it_and_enters_the_game()
    {
        using var scene = StartedScene().SignedIn(Uid);
        var manager = scene.Manager;

        // Starts a chain of look-up, creation, stamping and reading, in which completions issue
        // further operations. Settle runs the chain to its end.
        manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();

        Assert.True(scene.Log.Contains(LogLevel.Info, "User Not Found Creating new one."));
        Assert.True(scene.Log.Contains(LogLevel.Info, "Player Logged in Success, Go to Game Scene..."));
        Assert.True(scene.InGameScene);

        var stored = Json(scene.Stored("Users/" + Uid));
        Assert.Equal(5000, stored.GetProperty("balance").GetInt32());
        Assert.Equal(manager.currentSession, stored.GetProperty("sessionID").GetString());
        // The database holds the times as numbers, while PlayerData holds them as text; the
        // comparison with player.createdAt below converts for that reason.
        Assert.Equal(JsonValueKind.Number, stored.GetProperty("createdAt").ValueKind);
        Assert.Equal(JsonValueKind.Number, stored.GetProperty("lastLoginAt").ValueKind);
        var wallet = stored.GetProperty("wallet").GetProperty("myWallet");
        // One entry for each coin in the seeded settings, with the tickets first. The tickets
        // start at 1000.
        Assert.Equal(8, wallet.GetArrayLength());
        Assert.Equal(1000f, wallet[0].GetProperty("balance").GetSingle());
        Assert.Equal("TK", wallet[0].GetProperty("id").GetString());

        var player = manager.playerData!;
        Assert.Equal(5000, player.balance);
        // A sign-in supplies just the e-mail and the name; the other personal fields hold a dash
        // until they are filled in.
        Assert.Equal(("ana@example.com", "Ana", "-", "-", "-", "-"),
            (player.personelInfo.Email, player.personelInfo.Name, player.personelInfo.PhoneNumber, player.personelInfo.Country, player.personelInfo.DOB, player.personelInfo.Gender));
        Assert.Equal(stored.GetProperty("createdAt").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), player.createdAt);
        Assert.Empty(player.myTransactions);
    }

    [Fact]
    public void A_google_sign_in_with_a_record_writes_only_the_login_time_and_session_before_the_read()
    {
        using var scene = StartedScene().SignedIn(Uid);
        // The old times and the session "OLD" make each changed field visible. The wallet has an
        // entry, so the filling of empty wallets does not come into play.
        scene.WriteJson("Users/" + Uid, """{"balance":77,"createdAt":1600000000000,"lastLoginAt":1600000000001,"sessionID":"OLD","wallet":{"myWallet":[{"name":"Tickets","id":"TK","balance":3}]}}""");

        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();

        Assert.False(scene.Log.Contains(LogLevel.Info, "User Not Found Creating new one."));
        var stored = Json(scene.Stored("Users/" + Uid));
        // Balance and createdAt stay as they were, which shows that the sign-in updates single
        // fields and does not save a whole record.
        Assert.Equal(77, stored.GetProperty("balance").GetInt32());
        Assert.Equal(1600000000000, stored.GetProperty("createdAt").GetInt64());
        Assert.True(stored.GetProperty("lastLoginAt").GetInt64() > 1600000000001);
        Assert.Equal(scene.Manager.currentSession, stored.GetProperty("sessionID").GetString());
        Assert.Equal(77, scene.Manager.playerData!.balance);
        // The copy that was read already carries the new session, so the stamp was written before
        // the read and not after it.
        Assert.Equal(scene.Manager.currentSession, scene.Manager.playerData.sessionID);
        Assert.True(scene.InGameScene);
    }

    [Fact]
    public void A_record_read_back_with_numeric_times_is_saved_with_them_as_text()
    {
        using var scene = StartedScene().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var createdAt = Json(scene.Stored("Users/" + Uid)).GetProperty("createdAt").GetInt64();

        // UpdateBalance adds its argument and saves by itself, so 5000 becomes 4999 in the
        // database without a separate call.
        scene.Manager.playerData!.UpdateBalance(-1);
        var saved = Json(scene.Stored("Users/" + Uid));

        // The time was read into a text field, and the save writes the whole record back, so the
        // number turns into a string with the same digits. Code that reads the times must accept
        // both forms.
        Assert.Equal(JsonValueKind.String, saved.GetProperty("createdAt").ValueKind);
        Assert.Equal(createdAt.ToString(System.Globalization.CultureInfo.InvariantCulture), saved.GetProperty("createdAt").GetString());
        Assert.Equal(4999, saved.GetProperty("balance").GetInt32());
    }

    [Fact]
    public void An_email_account_without_a_record_gets_a_new_one_and_the_game_goes_on()
    {
        using var scene = StartedScene();
        var manager = scene.Manager;

        // The e-mail sign-in: login record, user id, login stamps, then the read.
        manager.SaveLoginType(LoginType.Email, "bo@example.com", "secret1");
        manager.SetUserId(Uid);
        // This writes the login stamps, so the node already exists when Read_PlayerData runs. The
        // read must still see that there is no record and create one.
        manager.UpdateUserLogInTime();
        manager.Read_PlayerData();
        scene.Settle();

        Assert.True(scene.InGameScene);
        Assert.True(scene.Log.Contains(LogLevel.Info, "User Not Found Creating new one."));
        var stored = Json(scene.Stored("Users/" + Uid));
        Assert.Equal(5000, stored.GetProperty("balance").GetInt32());
        Assert.Equal(JsonValueKind.Number, stored.GetProperty("createdAt").ValueKind);
        Assert.Equal(JsonValueKind.Number, stored.GetProperty("lastLoginAt").ValueKind);
        // No e-mail is passed to the read; the new record gets the one that SaveLoginType stored
        // above.
        Assert.Equal("bo@example.com", stored.GetProperty("personelInfo").GetProperty("Email").GetString());
        Assert.Equal(8, manager.playerData!.wallet.myWallet.Count);
        Assert.False(string.IsNullOrEmpty(manager.playerData.createdAt));
    }

    /// <summary>
    /// The wallet is missing in the first case and present but empty in the second, and both must
    /// give the same result. The amount is a number here although Transaction holds text, so the
    /// read has to accept that too.
    /// </summary>
    [Theory]
    [InlineData("""{"balance":77,"createdAt":1600000000000,"personelInfo":{"Email":"bo@example.com","Name":"Bo"},"myTransactions":[{"_id":"-Tx1","amount":2.5,"status":"WithdrawRequested"}]}""")]
    [InlineData("""{"balance":77,"createdAt":1600000000000,"personelInfo":{"Email":"bo@example.com","Name":"Bo"},"myTransactions":[{"_id":"-Tx1","amount":2.5,"status":"WithdrawRequested"}],"wallet":{"myWallet":[]}}""")]
    public void A_stored_record_without_wallet_entries_keeps_everything_and_gets_the_default_wallet(string stored)
    {
        using var scene = StartedScene().SignedIn(Uid);
        scene.WriteJson("Users/" + Uid, stored);

        scene.Manager.CheckUserInDatabase("bo@example.com", "Bo");
        scene.Settle();

        Assert.True(scene.InGameScene);
        Assert.False(scene.Log.Contains(LogLevel.Info, "User Not Found Creating new one."));
        // Reads the database and not the manager's copy, which shows that the added wallet was
        // saved along with the old balance, name and transaction.
        var saved = Json(scene.Stored("Users/" + Uid));
        Assert.Equal(77, saved.GetProperty("balance").GetInt32());
        Assert.Equal("Bo", saved.GetProperty("personelInfo").GetProperty("Name").GetString());
        Assert.Equal("-Tx1", saved.GetProperty("myTransactions")[0].GetProperty("_id").GetString());
        Assert.Equal(8, saved.GetProperty("wallet").GetProperty("myWallet").GetArrayLength());
        Assert.Equal(77, scene.Manager.playerData!.balance);
    }

    /// <summary>
    /// A login that was cut short can leave just these stamps behind. Neither the login time alone
    /// nor the time with a session makes the node a player's record.
    /// </summary>
    [Theory]
    [InlineData("""{"lastLoginAt":1600000000001}""")]
    [InlineData("""{"lastLoginAt":1600000000001,"sessionID":"OLD"}""")]
    public void A_node_with_only_the_sign_in_stamps_is_no_record_and_gets_a_new_one(string stored)
    {
        using var scene = StartedScene();
        var manager = scene.Manager;
        scene.WriteJson("Users/" + Uid, stored);
        manager.SaveLoginType(LoginType.Email, "bo@example.com", "secret1");
        manager.SetUserId(Uid);
        manager.Read_PlayerData();
        scene.Settle();

        Assert.True(scene.Log.Contains(LogLevel.Info, "User Not Found Creating new one."));
        Assert.Equal(5000, Json(scene.Stored("Users/" + Uid)).GetProperty("balance").GetInt32());
    }

    [Fact]
    public void A_record_with_a_value_of_the_wrong_type_is_a_failed_read()
    {
        using var scene = StartedScene().SignedIn(Uid);
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        // The balance is text that cannot become a number. The rest is well formed, so the failure
        // comes from this one value.
        scene.WriteJson("Users/" + Uid, """{"balance":"lots","createdAt":1,"wallet":{"myWallet":[{"id":"TK","balance":1}]}}""");

        scene.Manager.Read_PlayerData();
        scene.Settle();

        Assert.Equal(("Getting user data failed", "Please try again"), (scene.ErrorMessage.text, scene.ErrorSolution.text));
        Assert.False(scene.InGameScene);
        // A failed read must not be taken for a missing record: no player is set, and the stored
        // node is not overwritten with a new one, as the last check shows.
        Assert.Null(scene.Manager.playerData);
        Assert.Contains("lots", scene.Stored("Users/" + Uid), StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_the_player_data_with_no_login_type_does_nothing()
    {
        // SignedIn is left out, so a user id is set but no login type. The record written below is
        // readable, so the null player comes from the missing login type and not from the data.
        using var scene = StartedScene();
        scene.Manager.SetUserId(Uid);
        scene.WriteJson("Users/" + Uid, """{"balance":1,"wallet":{"myWallet":[{"id":"TK","balance":1}]}}""");

        scene.Manager.Read_PlayerData();
        scene.Settle();

        Assert.Null(scene.Manager.playerData);
        Assert.False(scene.InGameScene);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_user_id_the_record_operations_refuse(string? uid)
    {
        using var scene = StartedScene();
        // Put there so that the check below can show that a refused read also removes the stored
        // login type.
        scene.Prefs.SetInt("LoginType", 1);
        scene.Manager.loginType = LoginType.Google;
        scene.Manager.SetUserId(uid);

        scene.Manager.Read_PlayerData();
        scene.Settle();
        Assert.Equal(("User Not Logged In", "Please try again"), (scene.ErrorMessage.text, scene.ErrorSolution.text));
        Assert.False(scene.Prefs.HasKey("LoginType"));

        // Cleared so that the next check sees a message from CheckUserInDatabase and not the one
        // left by the read. No frame runs in between, so the refusal is immediate.
        scene.ErrorMessage.text = "";
        scene.Manager.CheckUserInDatabase("a@b.c", "A");
        Assert.Equal("User Not Logged In", scene.ErrorMessage.text);

        // A player is present, so the save has something to write and is refused for the missing
        // user id alone.
        scene.Manager.playerData = new PlayerData { balance = 3 };
        scene.Manager.SavePlayerData();
        scene.Manager.CreateUserInDB("a@b.c", "A", "");
        // One line from the save and one from the creation. The earlier refusals show their
        // message on the error view and do not add to this count.
        Assert.Equal(2, scene.Log.Infos.Count(l => l == "Error: User Logged Out, Please Log In"));
        Assert.Null(scene.Stored("Users"));
    }

    [Fact]
    public void With_no_login_type_a_save_goes_to_the_preferences_and_not_the_database()
    {
        using var scene = StartedScene();
        // The user id is there, so the missing login type alone decides that the record goes to
        // the preferences.
        scene.Manager.SetUserId(Uid);
        scene.Manager.playerData = new PlayerData { balance = 12 };

        scene.Manager.SavePlayerData();

        Assert.Null(scene.Stored("Users"));
        Assert.Equal(12, RecordJson.Deserialize<PlayerData>(scene.Prefs.GetString("PlayerData")).balance);
    }

    [Fact]
    public void A_read_issued_after_saves_sees_the_last_of_them()
    {
        using var scene = StartedScene().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var player = scene.Manager.playerData!;
        for (var i = 0; i < 1000; i++)
        {
            // Adding to the list does not save. The long history reaches the database with the
            // first AddReward below, which saves the whole record.
            player.myTransactions.Add(new Transaction { _id = "k" + i, amount = "1", status = "WithdrawRequested" });
        }

        for (var i = 0; i < 20; i++)
        {
            player.wallet.AddReward("TK", 1f);
        }

        // The in-memory record moves on after the saves; the saves keep what it was then.
        player.wallet.myWallet[0].balance = -5f;
        // Issued while the saves may still be queued. Operations run in the order they were
        // issued, so the read returns the result of the twentieth save.
        scene.Manager.Read_PlayerData();
        scene.Settle();

        var read = scene.Manager.playerData!;
        Assert.NotSame(player, read);
        // 1000 at the start plus 20 rewards of 1. The -5 was set after the last save, so it must
        // not show up here.
        Assert.Equal(1020f, read.wallet.myWallet[0].balance);
        Assert.Equal(1000, read.myTransactions.Count);
        Assert.Equal("k999", read.myTransactions[^1]._id);
    }

    [Fact]
    public void Changes_to_requests_already_saved_reach_the_next_save()
    {
        using var scene = StartedScene().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var history = scene.Manager.playerData!.myTransactions;
        // The first save stores four requests. The edits that follow check that a later save does
        // not carry over old text for entries that have changed.
        history.AddRange(new[] { "a", "b", "c", "d" }.Select(id => new Transaction { _id = id, status = "WithdrawRequested" }));
        scene.Manager.SavePlayerData();
        scene.Settle();

        // Covers the four ways a list can change: an entry edited in place, one removed, one
        // replaced and one added. From a, b, c, d this leaves a2, b, d, e, so d also moves up one
        // place.
        history[1].status = "Processing";
        history.RemoveAt(2);
        history[0] = new Transaction { _id = "a2", status = "WithdrawRequested" };
        history.Add(new Transaction { _id = "e", status = "Rejected" });
        scene.Manager.SavePlayerData();
        // Changes b after the call but before the write is awaited. The save took its copy when it
        // was called, so the stored status is still "Processing".
        history[1].status = "changed after the save";

        var stored = Json(scene.Stored("Users/" + Uid)).GetProperty("myTransactions").EnumerateArray()
            .Select(t => (t.GetProperty("_id").GetString(), t.GetProperty("status").GetString())).ToList();
        Assert.Equal(new (string?, string?)[] { ("a2", "WithdrawRequested"), ("b", "Processing"), ("d", "WithdrawRequested"), ("e", "Rejected") }, stored);

        // Nothing but the status text differs from the previous save, and that alone must be
        // noticed and written.
        scene.Manager.SavePlayerData();
        var again = Json(scene.Stored("Users/" + Uid)).GetProperty("myTransactions");
        Assert.Equal("changed after the save", again[1].GetProperty("status").GetString());
    }

    /// <summary>
    /// A wall needs more than 100 points, while the slot is content with exactly 100. CanUseSlot
    /// also takes the 100 points when it says yes, so a caller must not subtract them again; when
    /// it says no, the balance stays as it is.
    /// </summary>
    [Fact]
    public void The_point_balance_operations_compare_at_their_edges()
    {
        using var scene = StartedScene().SignedIn(Uid);
        var manager = scene.Manager;
        manager.playerData = new PlayerData { balance = 100 };

        Assert.False(manager.isWallAvailable());
        Assert.True(manager.CanUseSlot());
        Assert.Equal(0, manager.playerData.balance);
        Assert.False(manager.CanUseSlot());
        Assert.Equal(0, manager.playerData.balance);

        manager.playerData.balance = 101;
        Assert.True(manager.isWallAvailable());
        // Subtracts 100 without looking at the balance: 101 becomes 1, and a second call gives
        // -99. The comparison is made in isWallAvailable alone.
        manager.WallUsed();
        Assert.Equal(1, manager.playerData.balance);
        manager.WallUsed();
        Assert.Equal(-99, manager.playerData.balance);
        // The negative balance is also what the database holds, so WallUsed saves by itself.
        Assert.Equal(-99, Json(scene.Stored("Users/" + Uid)).GetProperty("balance").GetInt32());
    }

    [Fact]
    public void A_new_record_holds_one_wallet_entry_per_coin_and_the_tickets()
    {
        using var scene = new DataScene().BuildLoginScene();
        // The coin table is set on the manager and not handed to the player; SetInitialData finds
        // it there, so a manager with settings must exist first.
        scene.Manager.gameSettings = new GameSettings
        {
            allCoinsData =
            {
                new CryptoCoin { CryptoName = "Tickets", CryptoSymbol = "TK" },
                new CryptoCoin { CryptoName = "Bitcoin", CryptoSymbol = "BTC" },
                new CryptoCoin { CryptoName = "Ether", CryptoSymbol = "ETH" },
                new CryptoCoin { CryptoName = "Doge", CryptoSymbol = "DOGE" },
            },
        };
        // The list starts with an entry so that the test can show that SetInitialData empties it.
        var player = new PlayerData { myTransactions = { new Transaction() } };

        player.SetInitialData(250, "e@x.y", "Eve", "SID");

        Assert.Equal(new[] { ("Tickets", "TK", 1000f), ("Bitcoin", "BTC", 0f), ("Ether", "ETH", 0f), ("Doge", "DOGE", 0f) },
            player.wallet.myWallet.Select(w => (w.name!, w.id!, w.balance)));
        // Both times are empty at this stage, because the sign-in stamps them in the database
        // separately.
        Assert.Equal((250, 1, 0, 0, "", "", "SID"), (player.balance, player.level, player.levelPoints, player.spinsRemaining, player.lastLoginAt, player.createdAt, player.sessionID));
        Assert.Empty(player.myTransactions);
        Assert.Equal(("e@x.y", "Eve", "-", "-", "-", "-"),
            (player.personelInfo.Email, player.personelInfo.Name, player.personelInfo.PhoneNumber, player.personelInfo.Country, player.personelInfo.DOB, player.personelInfo.Gender));
        Assert.True(scene.Log.Contains(LogLevel.Info, "Setting Personel Info"));
    }

    [Fact]
    public void A_reward_credits_the_first_entry_with_its_symbol_and_an_unknown_one_is_added_unsaved()
    {
        using var scene = StartedScene().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var wallet = scene.Manager.playerData!.wallet;
        // A second entry with the same symbol, so that the test can tell the first match from a
        // later one.
        wallet.myWallet.Add(new WalletCoin { name = "Tickets again", id = "TK", balance = 0f });

        wallet.AddReward("TK", 5f);
        Assert.Equal(1005f, wallet.myWallet[0].balance);
        Assert.Equal(0f, wallet.myWallet[^1].balance);
        var stored = Json(scene.Stored("Users/" + Uid)).GetProperty("wallet").GetProperty("myWallet");
        Assert.Equal(1005f, stored[0].GetProperty("balance").GetSingle());

        // Symbols are compared with their case, so "tk" does not match "TK" and a new entry is
        // added, with the symbol as its name.
        wallet.AddReward("tk", 2f);
        var added = wallet.myWallet[^1];
        Assert.Equal(("tk", "tk", 2f), (added.name, added.id, added.balance));
        var unsaved = Json(scene.Stored("Users/" + Uid)).GetProperty("wallet").GetProperty("myWallet");
        // The list in memory is one longer than the stored one. A reward for a known symbol saves
        // the record, but one that adds an entry waits for the next save, which SavePlayerData
        // makes below.
        Assert.Equal(wallet.myWallet.Count - 1, unsaved.GetArrayLength());

        scene.Manager.SavePlayerData();
        var saved = Json(scene.Stored("Users/" + Uid)).GetProperty("wallet").GetProperty("myWallet");
        Assert.Equal("tk", saved[wallet.myWallet.Count - 1].GetProperty("id").GetString());
    }

    /// <summary>
    /// The table holds BTC twice, with 0.5 and 9, and the first one counts. The lower-case and the
    /// empty symbol match nothing and give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("BTC", 0.5f)]
    [InlineData("btc", 0f)]
    [InlineData("", 0f)]
    public void The_reward_value_of_a_symbol_is_the_first_match_or_zero(string symbol, float expected)
    {
        var settings = new GameSettings
        {
            allCoinsData = { new CryptoCoin { CryptoSymbol = "BTC", RewardAmount = 0.5f }, new CryptoCoin { CryptoSymbol = "BTC", RewardAmount = 9f } },
        };
        Assert.Equal(expected, settings.GetCoinRewardValue(symbol));
        // An empty coin table also gives 0, so a caller cannot tell a missing coin from one whose
        // reward is 0.
        Assert.Equal(0f, new GameSettings().GetCoinRewardValue(symbol));
    }
}
