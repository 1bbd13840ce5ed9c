using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Tests.Accounts;

/// <summary>
/// A small headless login scene around the authentication manager, with scripted services:
/// the UI hub, its error view and loading overlay, and optionally the database manager.
/// </summary>
internal sealed class AuthScene : IDisposable
{
    // The test's own code runs in this world too: what it calls reaches this world's components.
    private readonly World.CurrentScope _entered;

    public AuthScene(bool withDatabaseManager = false)
    {
        World = new World(new WorldServices { Log = Log, Preferences = Prefs, Credentials = Credentials });
        World.RethrowComponentExceptions = true;
        _entered = World.Enter();
        World.Scenes.Register(0, _ => { });
        World.Scenes.Register(1, _ => { });
        World.Services.Set<IAuthService>(Auth);
        World.Services.Set<IGoogleSignIn>(Google);

        var hub = World.CreateObject("UIManager_Auth");
        Hub = hub.AddComponent<UIManager_Auth>();
        Hub.LoadingView = World.CreateObject("LoadingView");
        Hub.LoadingView.SetActive(false);
        var error = World.CreateObject("ErrorView");
        error.SetActive(false);
        Hub.ErrorView = error.AddComponent<ErrorView>();
        Hub.ErrorView.txt_ErrorMessage = World.CreateObject("txt_ErrorMessage", error).AddComponent<Text>();
        Hub.ErrorView.txt_ErrorSolution = World.CreateObject("txt_ErrorSolution", error).AddComponent<Text>();
        // this scene has no database: the managers say so, and that is all right here
        Checks.Allow("No database manager to start.");
        Checks.Allow("No realtime database is configured.");
        if (withDatabaseManager)
        {
            Manager = World.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        }

        Manager_Auth = World.CreateObject("AuthManager").AddComponent<AuthManager>();
        World.Tick(1f / 60);
    }

    public LogCapture Log { get; } = new();

    public MemoryPreferences Prefs { get; } = new();

    public MemoryCredentialStore Credentials { get; } = new();

    public ScriptedAuth Auth { get; } = new();

    public ScriptedGoogle Google { get; } = new();

    public World World { get; }

    public UIManager_Auth Hub { get; }

    public FirebaseDatabaseManager? Manager { get; }

    public AuthManager Manager_Auth { get; }

    public FakePlatform Platform => (FakePlatform)World.Platform;

    public bool ErrorShown => Hub.ErrorView!.gameObject.activeSelf;

    public string ErrorMessage => Hub.ErrorView!.txt_ErrorMessage!.text;

    public string ErrorSolution => Hub.ErrorView!.txt_ErrorSolution!.text;

    /// <summary>Runs frames until the condition holds; the scripted calls end on workers.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting: " + what);
            Thread.Sleep(1);
            World.Tick(1f / 60);
        }
    }

    /// <summary>What the scene checks when the test ends (no exception, no error line unless expected).</summary>
    public SceneChecks Checks => _checks ??= new SceneChecks(World, Log);

    private SceneChecks? _checks;

    /// <summary>The test drives a failure on purpose: error lines are expected.</summary>
    public AuthScene ExpectErrors()
    {
        Checks.ErrorLinesExpected = true;
        return this;
    }

    public void Dispose()
    {
        World.Shutdown();
        _entered.Dispose();
        Checks.AssertNothingWentWrong();
    }
}
