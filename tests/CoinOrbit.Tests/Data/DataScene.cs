using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// A headless login scene over the embedded SQLite database in a temp folder: the UI hub with
/// its loading overlay, update popup, error view and login view, and the database manager.
/// </summary>
internal sealed class DataScene : IDisposable
{
    /// <summary>
    /// Limits each blocking wait on the database and the settle loop as a whole, so a stuck
    /// operation fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // The test's own code runs in this world too: what it calls reaches this world's components.
    private readonly World.CurrentScope _entered;

    public DataScene(int seed = 1234)
    {
        Folder = Path.Combine(Path.GetTempPath(), "coinorbit-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Dispatcher = new MainThreadDispatcher(Log);
        World = new World(new WorldServices
        {
            Log = Log,
            Preferences = Prefs,
            Credentials = Credentials,
            Random = new SharedRandom(seed),
            Dispatcher = Dispatcher,
        })
        {
            RethrowComponentExceptions = true,
        };
        _entered = World.Enter();
        World.Scenes.Register(1, w => w.CreateObject(GameSceneMarker));
        Db = new EmbeddedRealtimeDatabase(Folder, Dispatcher, Log);
        World.Services.Set<IRealtimeDatabase>(Db);
    }

    public const string GameSceneMarker = "game scene";

    public string Folder { get; }

    public LogCapture Log { get; } = new();

    public MemoryPreferences Prefs { get; } = new();

    public MemoryCredentialStore Credentials { get; } = new();

    public MainThreadDispatcher Dispatcher { get; }

    public World World { get; }

    /// <summary>
    /// ReopenDatabase replaces this instance, so read it again after a reopen instead of keeping a
    /// copy.
    /// </summary>
    public EmbeddedRealtimeDatabase Db { get; private set; }

    public UIManager_Auth Hub { get; private set; } = null!;

    public GameObject LoadingView { get; private set; } = null!;

    public GameObject PopupUpdate { get; private set; } = null!;

    public GameObject LoginViewObject { get; private set; } = null!;

    public ErrorView ErrorView { get; private set; } = null!;

    public Text ErrorMessage { get; private set; } = null!;

    public Text ErrorSolution { get; private set; } = null!;

    public FirebaseDatabaseManager Manager { get; private set; } = null!;

    public DatabaseReference Root => Db.RootReference;

    /// <summary>Writes the shipped seed, as the composition root does on a first start.</summary>
    public DataScene Seeded()
    {
        Db.SeedIfEmpty(GameSettingsSeed.Json).Wait(Patience);
        return this;
    }

    /// <summary>The login scene's objects, hidden as the scene starts, then the manager.</summary>
    public DataScene BuildLoginScene()
    {
        var hubObject = World.CreateObject("UIManager_Auth");
        Hub = hubObject.AddComponent<UIManager_Auth>();
        LoadingView = Hidden("LoadingView");
        PopupUpdate = Hidden("Popup_Update");
        LoginViewObject = Hidden("LoginView");
        var errorObject = Hidden("ErrorView");
        ErrorView = errorObject.AddComponent<ErrorView>();
        ErrorMessage = World.CreateObject("txt_ErrorMessage", errorObject).AddComponent<Text>();
        ErrorSolution = World.CreateObject("txt_ErrorSolution", errorObject).AddComponent<Text>();
        ErrorView.txt_ErrorMessage = ErrorMessage;
        ErrorView.txt_ErrorSolution = ErrorSolution;
        Hub.LoadingView = LoadingView;
        Hub.Popup_Update = PopupUpdate;
        Hub.LoginView = LoginViewObject.AddComponent<LoginView>();
        Hub.ErrorView = ErrorView;

        // The manager comes last, when the hub has its views. Adding the component already loads
        // the local switches and moves a plain password, so a test that needs stored preferences
        // must write them before calling this method.
        Manager = World.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        return this;
    }

    /// <summary>The database manager alone, with no screen of the login scene.</summary>
    public DataScene BuildManagerOnly()
    {
        Manager = World.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        return this;
    }

    /// <summary>The manager's first run, then the hand-over the authentication manager makes.</summary>
    public DataScene RunStartup()
    {
        World.Tick(0.02f);
        // The frame above comes first, so the manager has had its first run when it is given the
        // database. Settle then lets the reads this starts finish before the test goes on.
        Manager.SetFireBaseDatabase();
        Settle();
        return this;
    }

    /// <summary>A signed-in player as the sign-in leaves the manager.</summary>
    public DataScene SignedIn(string uid, LoginType type = LoginType.Google)
    {
        // SaveLoginType is not called here, so a test that needs a stored e-mail or password has
        // to call it itself.
        Manager.loginType = type;
        Manager.SetUserId(uid);
        return this;
    }

    /// <summary>The game scene's withdraw screen under its UI hub, closed until <see cref="WithdrawView.SetCIndex"/>.</summary>
    public WithdrawView AddWithdrawScreen()
    {
        var hub = World.CreateObject("UIManager").AddComponent<UIManager>();
        var root = World.CreateObject("withdrawScreen");
        // The root is hidden before the component is added, so the screen's fields are filled in
        // while it is inactive.
        root.SetActive(false);
        var screen = root.AddComponent<WithdrawView>();
        screen.popup_withdrawSuccess = World.CreateObject("popup_withdrawSuccess", root);
        screen.popup_withdrawFailed = World.CreateObject("popup_withdrawFailed", root);
        screen.popup_withdrawSuccess.SetActive(false);
        screen.popup_withdrawFailed.SetActive(false);
        screen.txt_withdrawFailReason = World.CreateObject("txt_withdrawFailReason", root).AddComponent<Text>();
        screen.txt_cryptoSymbol = World.CreateObject("txt_cryptoSymbol", root).AddComponent<Text>();
        screen.txt_myCryptoBal = World.CreateObject("txt_myCryptoBal", root).AddComponent<Text>();
        screen.txt_minWithdraw = World.CreateObject("txt_minWithdraw", root).AddComponent<Text>();
        screen.txt_maxWithdraw = World.CreateObject("txt_maxWithdraw", root).AddComponent<Text>();
        screen.inf_walletAddress = Field("inf_walletAddress", root);
        screen.inf_cryptoAmount = Field("inf_cryptoAmount", root);
        screen.btn_WithDraw = World.CreateObject("btn_WithDraw", root).AddComponent<Button>();
        hub.withdrawView = screen;
        return screen;
    }

    private InputField Field(string name, GameObject parent)
    {
        var go = World.CreateObject(name, parent);
        go.AddComponent<Image>();
        return go.AddComponent<InputField>();
    }

    /// <summary>
    /// Runs frames until every queued operation has been applied and every completion it
    /// caused has run, including the operations those completions issued.
    /// </summary>
    public void Settle()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var flush = World.Singles.Find<FirebaseDatabaseManager>()?.FlushAsync() ?? Db.FlushAsync();
            Assert.True(flush.Wait(Patience), "the database did not drain");
            if (Dispatcher.PendingCount == 0)
            {
                World.Tick(0.02f);
                if (Dispatcher.PendingCount == 0)
                {
                    FailOnSwallowedExceptions();
                    return;
                }
            }

            World.Tick(0.02f);
        }

        Assert.Fail("the scene did not settle");
    }

    /// <summary>The JSON stored at <paramref name="path"/>, null when absent.</summary>
    public string? Stored(string path)
    {
        // Settling first lets writes that are still queued land, so the value read is the one
        // after the test's last save.
        Settle();
        // An empty path means the whole database, which is the root itself and not a child of it.
        var reference = path.Length == 0 ? Root : Root.Child(path);
        DatabaseReadResult? result = null;
        // The callback does not run by itself: the flush makes sure the read is done and its
        // completion queued, and RunPending then runs it on this thread without a frame. Without
        // both steps the result would still be null below.
        reference.GetValueAsync(r => result = r);
        Assert.True(Db.FlushAsync().Wait(Patience));
        Dispatcher.RunPending();
        Assert.NotNull(result);
        Assert.False(result.IsFaulted, result.ErrorMessage);
        return result.Snapshot.GetRawJsonValue();
    }

    /// <summary>
    /// Blocks until the value is written and runs no frame meanwhile, so a test can prepare a
    /// record before the manager acts on it.
    /// </summary>
    public void Write(string path, object? value) => Assert.True(Root.Child(path).SetValueAsync(value).Wait(Patience));

    public void WriteJson(string path, string json) => Assert.True(Root.Child(path).SetRawJsonValueAsync(json).Wait(Patience));

    /// <summary>Closes the database and opens it again on the same folder.</summary>
    public void ReopenDatabase()
    {
        // The old instance is closed before the new one opens the same folder, and the service
        // entry is then replaced so that later lookups find the new one.
        Db.Dispose();
        Db = new EmbeddedRealtimeDatabase(Folder, Dispatcher, Log);
        World.Services.Set<IRealtimeDatabase>(Db);
    }

    public bool InGameScene => World.FindObject(GameSceneMarker) is not null;

    /// <summary>What the scene checks when the test ends (no exception, no error line unless expected).</summary>
    public SceneChecks Checks => _checks ??= new SceneChecks(World, Log);

    /// <summary>
    /// Made on first use, so a test may set ErrorLinesExpected before it builds the login scene.
    /// </summary>
    private SceneChecks? _checks;

    /// <summary>The test drives a failure on purpose: error lines are expected.</summary>
    public DataScene ExpectErrors()
    {
        Checks.ErrorLinesExpected = true;
        return this;
    }

    public void Dispose()
    {
        World.Shutdown();
        _entered.Dispose();
        Db.Dispose();
        Checks.Allow("No ads SDK is configured: no banner and no rewarded video in this scene."); // this harness has no ads
        Checks.AssertNothingWentWrong();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameObject Hidden(string name)
    {
        var go = World.CreateObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Looks for exceptions that were caught and logged, which a test would otherwise miss. It does
    /// not ask Checks, so these two kinds of line fail the test even after ExpectErrors.
    /// </summary>
    private void FailOnSwallowedExceptions()
    {
        var swallowed = Log.Errors.FirstOrDefault(e => e.StartsWith("Exception in", StringComparison.Ordinal)
            || e.StartsWith("Database operation failed", StringComparison.Ordinal));
        // The log line itself is the failure message, so the report shows which exception it was.
        Assert.True(swallowed is null, swallowed);
    }
}
