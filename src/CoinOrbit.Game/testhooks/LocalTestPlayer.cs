using CoinOrbit.Game;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Scenes;

namespace CoinOrbit.TestHooks;

/// <summary>
/// Starts the game scene with a fresh player record that lives in memory only, without the login
/// flow: for headless tests, the bench and scripted window runs. A player never gets here: the
/// composition takes this path only when <see cref="StartVariable"/> is "game".
/// </summary>
public static class LocalTestPlayer
{
    /// <summary>Set to "game" to open the game scene at once with a fresh local record.</summary>
    public const string StartVariable = "COINORBIT_TEST_START";

    /// <summary>Optional: the fresh record's ticket balance (whole number).</summary>
    public const string TicketsVariable = "COINORBIT_TEST_TICKETS";

    /// <summary>Optional: "win", "lose" or "play" lets a <see cref="TestPilot"/> play the first game; "start" only starts it.</summary>
    public const string PilotVariable = "COINORBIT_TEST_PILOT";

    public const string UserId = PlayerRecords.InMemoryUserId;

    /// <summary>
    /// Makes sure the database manager exists with settings (the seed's when it has none) and
    /// holds a fresh record for a signed-in test player. No database is written: the record has
    /// no database node to go to.
    /// </summary>
    public static FirebaseDatabaseManager SignIn(World world, float? tickets = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // called from outside the world's frames: the record's own code reaches the world's manager
        using var current = world.Enter();
        var manager = world.Singles.Find<FirebaseDatabaseManager>();
        if (manager is null)
        {
            manager = world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        }

        if (manager.gameSettings is null)
        {
            manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
            manager.SetProductList(manager.gameSettings.allProdoucts);
            manager.SetTotalDropRate_Coins();
            manager.SetTotalDropRate_Slots();
        }

        manager.loginType = LoginType.Google;
        manager.SetUserId(UserId);
        var record = new PlayerData();
        record.SetInitialData(manager.gameSettings.basicSettings.StartBalance, "player@localhost", "Test Player", manager.currentSession);
        if (tickets is float t)
        {
            record.wallet.myWallet[0].balance = t;
        }

        // checked as a record read from the database is
        BalanceCheck.Hold(record, RecordJson.Serialize(record));
        BalanceCheck.Report(record, "Users/" + UserId, world.Log);
        manager.playerData = record;
        // a scripted run starts on the home screen, not on the first-visit guide
        if (!world.Preferences.HasKey(Menus.HowToPlayGuide.ShownKey))
        {
            world.Preferences.SetInt(Menus.HowToPlayGuide.ShownKey, 1);
        }

        return manager;
    }

    /// <summary>Opens the game scene for a test player when the environment asks for it; false otherwise.</summary>
    public static bool StartFromEnvironment(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!string.Equals(Environment.GetEnvironmentVariable(StartVariable), "game", StringComparison.Ordinal))
        {
            return false;
        }

        float? tickets = null;
        if (int.TryParse(Environment.GetEnvironmentVariable(TicketsVariable), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            tickets = n;
        }

        world.Log.Info("Test start: the game scene with a fresh local player record.");
        SignIn(world, tickets);
        ScriptedRefusal? refusal = null;
        if (int.TryParse(Environment.GetEnvironmentVariable(ScriptedRefusal.Variable), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int status))
        {
            refusal = new ScriptedRefusal { Status = status };
            world.Services.Set<Platform.Database.IUnsavedWriteReports>(refusal);
        }

        world.Scenes.LoadSceneNow(SceneIds.Game);
        if (refusal is not null)
        {
            world.CreateObject("TestRefusal").AddComponent<ScriptedRefusal.AtFirstFrame>().refusal = refusal;
        }

        var mode = Environment.GetEnvironmentVariable(PilotVariable);
        if (!string.IsNullOrEmpty(mode))
        {
            world.CreateObject("TestPilot").AddComponent<TestPilot>().mode = mode;
        }

        if (Environment.GetEnvironmentVariable(TestReport.Variable) == "1")
        {
            _ = int.TryParse(Environment.GetEnvironmentVariable(TestReport.SlowFrameVariable), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int slow);
            world.CreateObject("TestReport").AddComponent<TestReport>().slowFrameMs = slow;
        }

        return true;
    }
}
