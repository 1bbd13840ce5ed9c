using System.Numerics;
using System.Text.Json.Nodes;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Data;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Composition;

namespace CoinOrbit.Tests.Accounts;

/// <summary>
/// The whole game as the desktop host composes it, headless, on a data folder: the login scene
/// with the embedded database, the local accounts and the Google chooser. The test drives it
/// with taps and keys and runs frames until what it waits for has happened.
/// </summary>
internal sealed class LoginApp : IDisposable
{
    public const float Frame = 1f / 60;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // The test's own code runs in this world too: what it calls reaches this world's components.
    private readonly World.CurrentScope _entered;

    public LoginApp(string folder, Action<GameApp>? beforeStart = null, bool start = true, string backend = "embedded")
    {
        Folder = folder;
        App = GameApp.Create(new GameAppOptions { DataDir = folder, ConsoleLog = false, ExtraLog = Log, Backend = backend });
        _entered = App.World.Enter();
        beforeStart?.Invoke(App);
        if (start)
        {
            App.Start();
        }
    }

    public string Folder { get; }

    public LogCapture Log { get; } = new();

    public GameApp App { get; }

    public World World => App.World;

    public UIManager_Auth Hub => World.Singles.Find<UIManager_Auth>() ?? throw new InvalidOperationException("no login scene is loaded");

    public bool LoginViewShown => World.Singles.Find<UIManager_Auth>()?.LoginView is { } v && v.gameObject.activeInHierarchy;

    public bool LoadingShown => World.Singles.Find<UIManager_Auth>()?.LoadingView is { activeInHierarchy: true };

    public bool ErrorShown => World.Singles.Find<UIManager_Auth>()?.ErrorView is { } e && e.gameObject.activeInHierarchy;

    public string ErrorMessage => Hub.ErrorView!.txt_ErrorMessage!.text;

    public string ErrorSolution => Hub.ErrorView!.txt_ErrorSolution!.text;

    public bool InGameScene => World.Scenes.ActiveSceneIndex == 1;

    public FirebaseDatabaseManager Manager => World.Singles.Find<FirebaseDatabaseManager>() ?? throw new InvalidOperationException("no database manager");

    /// <summary>Runs frames until the condition holds; fails after a generous wait.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting: " + what + "\n" + string.Join("\n", Log.Entries.TakeLast(25)));
            World.Tick(Frame);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Runs frames until the start-up chain has come to rest at the login view.</summary>
    public LoginApp AtLoginView()
    {
        Until(() => LoginViewShown && !LoadingShown, "the login view");
        return this;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            World.Tick(Frame);
        }
    }

    public GameObject Find(string name) => World.FindObject(name) ?? throw new InvalidOperationException("no object named " + name);

    public InputField Field(string name) => Find(name).GetComponent<InputField>()!;

    public Graphic Background(string fieldName) => Field(fieldName).targetGraphic!;

    /// <summary>A press and release on the middle of the object, then a frame.</summary>
    public void Tap(GameObject target)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        target.rectTransform!.GetWorldCorners(corners);
        World.Input.QueueTap((corners[0] + corners[2]) / 2);
        World.Tick(Frame);
    }

    public void Tap(string name) => Tap(Find(name));

    /// <summary>Taps the field and types into it.</summary>
    public void Type(string fieldName, string text)
    {
        Tap(fieldName);
        World.Input.QueueText(text);
        World.Tick(Frame);
    }

    public void Press(Key key)
    {
        World.Input.QueueKey(key);
        World.Tick(Frame);
    }

    public void SignUpWithForm(string email, string name, string password)
    {
        Tap("btn_Tab_SignUp");
        Type("IF_SignUp_Email", email);
        Type("IF_SignUp_Name", name);
        Type("IF_SignUp_Password", password);
        Tap("btn_SignUp");
    }

    public void SignInWithForm(string email, string password)
    {
        Tap("btn_Tab_SignIn");
        Type("IF_SignIn_Email", email);
        Type("IF_SignIn_Password", password);
        Tap("btn_SignIn");
    }

    /// <summary>The Google button, then "another account" in the chooser with these details.</summary>
    public void SignInWithNewGoogleAccount(string email, string givenName)
    {
        Tap("btn_Google");
        Until(() => App.GoogleSignIn.OpenDialog is not null, "the Google chooser");
        var chooser = App.GoogleSignIn.OpenDialog!;
        if (chooser.EmailField is null)
        {
            Tap(chooser.Rows[^1].gameObject);
        }

        Type("IF_GoogleEmail", email);
        Type("IF_GoogleGivenName", givenName);
        Tap("btn_Next");
    }

    /// <summary>The JSON object stored at the path, read back through the database; null when absent.</summary>
    public JsonObject? Stored(string path)
    {
        DatabaseReadResult? result = null;
        App.Database.RootReference.Child(path).GetValueAsync(r => result = r);
        Until(() => result is not null, "the read of " + path);
        Assert.False(result!.IsFaulted, result.ErrorMessage);
        var raw = result.Snapshot.GetRawJsonValue();
        return raw is null ? null : JsonNode.Parse(raw)!.AsObject();
    }

    /// <summary>No component, completion or database operation failed along the way (so far).</summary>
    public void AssertNoFaults()
    {
        Assert.True(World.Faults.Count == 0, World.Faults.Last);
        var fault = Log.Errors.FirstOrDefault(e => e.StartsWith("Realtime database:", StringComparison.Ordinal));
        Assert.True(fault is null, fault);
    }

    /// <summary>What the scene checks when the test ends (no exception, no error line unless expected).</summary>
    public SceneChecks Checks => _checks ??= new SceneChecks(World, Log);

    private SceneChecks? _checks;

    /// <summary>The test drives a failure on purpose: error lines are expected.</summary>
    public LoginApp ExpectErrors()
    {
        Checks.ErrorLinesExpected = true;
        return this;
    }

    public void Dispose()
    {
        App.Dispose();
        _entered.Dispose();
        Checks.Allow("error get page"); // the game scene's version check: this machine has no network
        Checks.AssertNothingWentWrong();
    }
}
