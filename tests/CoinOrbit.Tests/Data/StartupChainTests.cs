/*
 * Runs the game's start-up against a database file and checks where it ends and what the manager
 * keeps. Most tests first put a version and settings into a DataScene, then build the login scene,
 * then call RunStartup, because the stored values have to be in place before the manager reads
 * them. A version that reads as exactly "0.1" lets the chain go on to the settings and the login
 * view, another text stops it at the update popup, and a failed read ends at the error view. The
 * last tests cover the manager's lifetime, its run identifiers and a start with no database
 * service.
 */
using CoinOrbit.Platform;
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Data;

public class StartupChainTests
{
    [Fact]
    public void A_first_start_on_a_seeded_file_reads_the_settings_and_shows_the_login_view()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup();
        var manager = scene.Manager;

        Assert.Equal("0.1", manager.GameVersion);
        Assert.NotNull(manager.gameSettings);
        // The expected values are worked out from the seed JSON itself, so a changed seed needs no
        // edit here. Serializing both sides compares nested lists by content instead of by
        // reference.
        var seed = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        Assert.Equal(RecordJson.Serialize(seed), RecordJson.Serialize(manager.gameSettings));
        Assert.Equal(seed.allProdoucts.Select(p => p.productID), manager.list_AllProdoucts.Select(p => p.productID));
        Assert.Equal(seed.allCoinsData.Sum(c => c.DropRate), manager.TotalDropRate_Coins);
        Assert.Equal(seed.allSlotData.Sum(s => s.DropRate), manager.TotalDropRate_Slot);

        Assert.True(scene.LoginViewObject.activeSelf);
        Assert.False(scene.LoadingView.activeSelf);
        Assert.False(scene.PopupUpdate.activeSelf);
        Assert.False(scene.ErrorView.gameObject.activeSelf);
        // Compared as exact text, so property order and spacing count as well as the three values.
        Assert.Equal("""{"isSound":true,"isMusic":true,"isVibration":true}""", scene.Prefs.GetString("LocalData"));
    }

    [Fact]
    public void The_loading_view_is_shown_when_the_manager_first_runs()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene();
        Assert.False(scene.LoadingView.activeSelf);
        // A single tick stops the chain while it is still waiting. RunStartup would go on to the
        // end, where the loading view is hidden again.
        scene.World.Tick(0.02f);
        Assert.True(scene.LoadingView.activeSelf);
    }

    /// <summary>
    /// The version is raw JSON: no argument keeps the seeded version, "\"0.2\"" is a JSON string
    /// that differs from it, and "null" stores a JSON null, which counts as a failed read and not
    /// as an outdated version.
    /// </summary>
    [Theory]
    [InlineData(null, "waiting|login needed")]
    [InlineData("\"0.2\"", "waiting|update needed")]
    [InlineData("null", "waiting|failed: Something went wrong. / Please try again")]
    public void The_start_up_chain_reports_its_outcomes_with_no_screen_to_show_them(string? versionJson, string expected)
    {
        using var scene = new DataScene().Seeded();
        if (versionJson is not null)
        {
            scene.WriteJson("GameVersion", versionJson);
        }

        // The handlers are attached before the manager is built, so that even the first report,
        // "waiting", is heard.
        var reports = scene.World.SessionReports();
        var heard = new List<string>();
        reports.Waiting += () => heard.Add("waiting");
        reports.LoginNeeded += () => heard.Add("login needed");
        reports.UpdateNeeded += () => heard.Add("update needed");
        reports.Failed += (message, solution) => heard.Add("failed: " + message + " / " + solution);
        if (versionJson == "null")
        {
            scene.ExpectErrors(); // the missing version is logged as an error
        }

        scene.BuildManagerOnly().RunStartup();

        // Joining the reports checks order and number too: a repeated or extra report would
        // lengthen the text and fail the case.
        Assert.Equal(expected, string.Join("|", heard));
    }

    /// <summary>
    /// The version is compared without trimming, so a single space or line break around "0.1" is
    /// enough to ask for an update.
    /// </summary>
    [Theory]
    [InlineData("0.2")]
    [InlineData("0.1 ")]
    [InlineData("0.1\n")]
    [InlineData(" 0.1")]
    [InlineData("")]
    public void Any_other_version_text_stops_at_the_update_popup(string version)
    {
        using var scene = new DataScene().Seeded();
        scene.Write("GameVersion", version);
        scene.BuildLoginScene().RunStartup();

        Assert.True(scene.PopupUpdate.activeSelf);
        Assert.False(scene.LoadingView.activeSelf);
        Assert.False(scene.LoginViewObject.activeSelf);
        // The chain stops before the settings are stored, while the version that was read is kept
        // exactly as it came, whitespace included.
        Assert.Null(scene.Manager.gameSettings);
        Assert.Equal(version, scene.Manager.GameVersion);
    }

    /// <summary>
    /// The version is stored here as the number 0.1 and turned into text on reading. Under en-US
    /// that gives "0.1", which matches; under de-DE it gives "0,1", which does not, so the update
    /// popup opens.
    /// </summary>
    [Theory]
    [InlineData("en-US", false)]
    [InlineData("de-DE", true)]
    public void A_numeric_version_is_compared_as_text_in_the_current_culture(string culture, bool updatePopup)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var scene = new DataScene().Seeded();
            scene.Write("GameVersion", 0.1);
            // The stored form has a point under both cultures, so the comma can only come from the
            // manager's own conversion.
            Assert.Equal("0.1", scene.Stored("GameVersion"));
            scene.BuildLoginScene().RunStartup();

            Assert.Equal(updatePopup ? "0,1" : "0.1", scene.Manager.GameVersion);
            Assert.Equal(updatePopup, scene.PopupUpdate.activeSelf);
            Assert.Equal(!updatePopup, scene.LoginViewObject.activeSelf);
        }
        finally
        {
            // Restored even when an assertion throws, so the changed culture does not reach later
            // work on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The first column only labels a failing case. The second steers the set-up: null writes
    /// nothing at all, a zero-length text writes the version alone, and other text is stored as the
    /// settings. In the last case 1e300 is valid JSON but far above the largest float, about
    /// 3.4e38.
    /// </summary>
    public static TheoryData<string, string?> BrokenStarts => new()
    {
        { "no GameVersion", null },
        { "GameSettings missing", "" },
        { "GameSettings a text", "\"settings\"" },
        { "GameSettings a list", "[1,2]" },
        { "GameSettings with a wrong type", """{"allCoinsData":[{"CryptoSymbol":"TK","DropRate":"many"}]}""" },
        { "GameSettings with an empty coin table", """{"allCoinsData":[],"allSlotData":[{"PayoutAmount":50,"DropRate":1}]}""" },
        { "GameSettings without a coin table", """{"allSlotData":[{"PayoutAmount":50,"DropRate":1}]}""" },
        { "GameSettings with a coin amount no float holds", """{"allCoinsData":[{"CryptoSymbol":"TK","RewardAmount":1e300,"DropRate":1}]}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenStarts))]
    public void A_version_or_settings_that_cannot_be_read_shows_the_read_failure_texts(string situation, string? settingsJson)
    {
        using var scene = new DataScene();
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        if (settingsJson is not null)
        {
            // The scene is not seeded, so a matching version has to be written for the chain to
            // get as far as the settings.
            scene.Write("GameVersion", "0.1");
            if (settingsJson.Length > 0)
            {
                scene.WriteJson("GameSettings", settingsJson);
            }
        }

        scene.BuildLoginScene().RunStartup();

        Assert.True(scene.ErrorView.gameObject.activeSelf, situation);
        Assert.Equal("Something went wrong.", scene.ErrorMessage.text);
        Assert.Equal("Please try again", scene.ErrorSolution.text);
        Assert.False(scene.LoadingView.activeSelf);
        Assert.False(scene.LoginViewObject.activeSelf);
        // A rejected read leaves no partly filled settings behind, even where the JSON itself
        // parses, as with the empty coin table.
        Assert.Null(scene.Manager.gameSettings);
    }

    [Fact]
    public void A_database_file_that_cannot_be_read_shows_the_read_failure_texts()
    {
        using var scene = new DataScene();
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        // The database is closed before its file is overwritten and reopened afterwards, so the
        // start reads the garbage and not an already open database. The fixed random seed gives
        // the same bytes on each run.
        scene.Db.Dispose();
        var garbage = new byte[8192];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(scene.Folder, "coinorbit.db"), garbage);
        scene.ReopenDatabase();

        scene.BuildLoginScene().RunStartup();

        Assert.True(scene.ErrorView.gameObject.activeSelf);
        Assert.Equal(("Something went wrong.", "Please try again"), (scene.ErrorMessage.text, scene.ErrorSolution.text));
    }

    [Fact]
    public void A_settings_read_replaces_the_tables_and_the_totals_follow_before_any_draw()
    {
        using var scene = new DataScene().Seeded();
        scene.WriteJson("GameSettings", """{"allCoinsData":[{"CryptoSymbol":"TK","DropRate":3},{"CryptoSymbol":"BTC","DropRate":4}],"allSlotData":[{"PayoutAmount":1,"DropRate":9}]}""");
        scene.BuildLoginScene();
        // Gives the manager an old coin total of 50, so a total that was not worked out again
        // after the read would show. The stored tables give 3 + 4 = 7 for coins and 9 for slots.
        scene.Manager.gameSettings = new GameSettings { allCoinsData = { new CryptoCoin { DropRate = 50 } } };
        scene.Manager.SetTotalDropRate_Coins();

        scene.RunStartup();

        Assert.Equal((7, 9), (scene.Manager.TotalDropRate_Coins, scene.Manager.TotalDropRate_Slot));
        Assert.Equal(new[] { "TK", "BTC" }, scene.Manager.gameSettings!.allCoinsData.Select(c => c.CryptoSymbol));
        // The stored JSON has no basicSettings, so these three numbers are the defaults that
        // remain when a part is left out.
        Assert.Equal((100, 5000, 100), (scene.Manager.gameSettings.basicSettings.SlotSpinValue, scene.Manager.gameSettings.basicSettings.StartBalance, scene.Manager.gameSettings.basicSettings.WallValue));
        Assert.Empty(scene.Manager.list_AllProdoucts);
    }

    [Fact]
    public void The_version_subscription_logs_changes_and_ends_with_the_manager()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup();
        const string line = "Game Version Value Changed...";
        var atStart = scene.Log.Infos.Count(l => l == line);
        // The first value delivered to the subscription counts as a change, hence one line before
        // anything is written.
        Assert.Equal(1, atStart);

        scene.Write("GameVersion", "0.2");
        scene.Settle();
        Assert.Equal(2, scene.Log.Infos.Count(l => l == line));
        // A change after start-up is only logged: the version already read stays, and no update
        // popup interrupts the session.
        Assert.Equal("0.1", scene.Manager.GameVersion);
        Assert.False(scene.PopupUpdate.activeSelf);

        scene.World.Destroy(scene.Manager.gameObject);
        scene.World.Tick(0.02f);
        Assert.Null(scene.World.Singles.Find<FirebaseDatabaseManager>());
        // Written after the manager is gone. The count staying at 2 shows that its subscription
        // ended with it.
        scene.Write("GameVersion", "0.3");
        scene.Settle();
        Assert.Equal(2, scene.Log.Infos.Count(l => l == line));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_carries_on()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene();
        var first = scene.Manager;
        // Taken before the second manager exists, to show that the newcomer does not give the
        // first one a new session.
        var session = first.currentSession;
        var second = scene.World.CreateObject("FirebaseDatabaseManager (2)").AddComponent<FirebaseDatabaseManager>();
        scene.World.Tick(0.02f);

        Assert.Same(first, scene.World.Singles.Find<FirebaseDatabaseManager>());
        Assert.True(second.IsDestroyed);
        Assert.Equal(session, first.currentSession);
        Assert.True(first.gameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Each_run_identifier_has_32_upper_case_letters_or_digits()
    {
        using var scene = new DataScene(seed: 99).BuildLoginScene();
        // The 200 generated identifiers and the current session's make 201, or 6432 characters.
        // That is enough for all 36 symbols (26 letters and 10 digits) to turn up, which the last
        // assertion relies on.
        var ids = Enumerable.Range(0, 200).Select(_ => scene.Manager.GetSessionID()).Append(scene.Manager.currentSession!).ToList();

        Assert.All(ids, id =>
        {
            Assert.Equal(32, id.Length);
            Assert.All(id, c => Assert.True(c is >= 'A' and <= 'Z' or >= '0' and <= '9', id));
        });
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        var used = ids.SelectMany(id => id).Distinct().Count();
        Assert.Equal(36, used);
    }

    [Fact]
    public void Without_a_configured_database_the_start_shows_the_read_failure_texts()
    {
        using var scene = new DataScene();
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        // The service is removed before the scene is built, so the manager never has a database to
        // find. The player sees the same text as for a failed read; the log names the cause.
        scene.World.Services.Remove<CoinOrbit.Platform.Database.IRealtimeDatabase>();
        scene.BuildLoginScene().RunStartup();

        Assert.True(scene.Log.Contains(LogLevel.Error, "No realtime database is configured."));
        Assert.Equal("Something went wrong.", scene.ErrorMessage.text);
    }
}
