using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Platform.Database;
using CoinOrbit.Platform.Purchasing;
using CoinOrbit.Scenes;
using CoinOrbit.Services.Embedded.Accounts;
using CoinOrbit.Services.Embedded.Ads;
using CoinOrbit.Services.Embedded.Google;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Embedded.Store;
using CoinOrbit.Services.Firebase;

namespace CoinOrbit.Services.Composition;

public sealed class GameAppOptions
{
    /// <summary>Folder for data, preferences and logs; null means the user's XDG folder.</summary>
    public string? DataDir { get; init; }
    public string Backend { get; init; } = "embedded";
    /// <summary>Makes the backend sounds play through; headless when not given.</summary>
    public Func<ILog, IAudioBackend>? Audio { get; init; }
    /// <summary>Also copy log lines to the console.</summary>
    public bool ConsoleLog { get; init; } = true;
    /// <summary>An extra log sink, for tests.</summary>
    public ILog? ExtraLog { get; init; }
    /// <summary>The window's size for the start line ("540x960"); null when headless.</summary>
    public string? Window { get; init; }
    /// <summary>The platform's protected storage for the credential key; the key file when null.</summary>
    public Func<IKeyVault?>? KeyVault { get; init; }
}

/// <summary>
/// Composes the game for one data folder: the engine's services, the backend's services and the
/// scenes. The desktop host and the headless tests build the game the same way.
/// </summary>
public sealed class GameApp : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    private GameApp(World world, DataPaths paths, EngineLog log, DesktopPlatform platform)
    {
        World = world;
        Paths = paths;
        Log = log;
        Platform = platform;
    }

    public World World { get; }
    public DataPaths Paths { get; }
    public EngineLog Log { get; }
    public DesktopPlatform Platform { get; }
    public EmbeddedRealtimeDatabase Database { get; private set; } = null!;
    public LocalAccounts Accounts { get; private set; } = null!;
    public LocalGoogleSignIn GoogleSignIn { get; private set; } = null!;
    /// <summary>The hosted backend's services when it was chosen; null on the embedded one.</summary>
    public FirebaseBackend? Hosted { get; private set; }

    public static GameApp Create(GameAppOptions options)
    {
        var paths = DataPaths.Resolve(options.DataDir);
        paths.EnsureCreated();
        var log = options.ConsoleLog ? EngineLog.ForDataFolder(paths) : new EngineLog(paths.LogFile, TextWriter.Null, TextWriter.Null);
        if (options.ExtraLog != null) log.AddSink(options.ExtraLog);
        // Names the backend composed below: anything but the hosted one runs embedded.
        var backend = options.Backend == FirebaseBackend.Name ? FirebaseBackend.Name : "embedded";
        log.Info($"CoinOrbit {CoinOrbit.Platform.ProductVersion.Text} starting: backend {backend}, data folder '{paths.Root}', window {options.Window ?? "none (headless)"}.");
        var dispatcher = new MainThreadDispatcher(log);
        var platform = new DesktopPlatform(dispatcher, log);
        var world = new World(new WorldServices
        {
            Log = log,
            Preferences = FilePreferences.ForDataFolder(paths, log),
            Credentials = ProtectedCredentialStore.ForDataFolder(paths, log, vault: options.KeyVault?.Invoke()),
            Platform = platform,
            Audio = options.Audio?.Invoke(log) ?? new HeadlessAudio(),
            Dispatcher = dispatcher,
        });
        world.Services.Set(DeploymentSettings.Load(Path.Combine(paths.Root, DeploymentSettings.FileName), out var settingsError));
        if (settingsError != null) log.Error(settingsError);

        var app = new GameApp(world, paths, log, platform);
        app._owned.Add(platform);
        if (options.Backend == FirebaseBackend.Name)
        {
            // No fallback: a hosted run without its settings stops with what is missing.
            var hosted = FirebaseBackend.Create(FirebaseBackend.LoadSettings(paths), paths, dispatcher, log, world.Credentials);
            app._owned.Add(hosted);
            app.Hosted = hosted;
            world.Services.Set<IRealtimeDatabase>(hosted.Database);
            world.Services.Set<IAuthService>(hosted.Auth);
            world.Services.Set<IGoogleSignIn>(hosted.GoogleSignIn);
        }
        else
        {
            app.ComposeEmbedded(paths, dispatcher, log);
        }

        // House ads and the local store, on either backend; the store's dialog names products as the settings configure them.
        var deployment = world.DeploymentSettings();
        world.Services.Set<IMobileAds>(new HouseAds(world, deployment));
        world.Services.Set<IPurchasing>(new LocalStore(world, paths.Root, deployment));

        GameScenes.Register(world);
        return app;
    }

    /// <summary>The embedded backend: the SQLite tree, local accounts and the in-window Google chooser.</summary>
    private void ComposeEmbedded(DataPaths paths, MainThreadDispatcher dispatcher, EngineLog log)
    {
        var world = World;
        var database = new EmbeddedRealtimeDatabase(paths.Root, dispatcher, log);
        _owned.Add(database);
        database.SeedIfEmpty(GameSettingsSeed.Json); // applied before any read the game issues
        world.Services.Set<IRealtimeDatabase>(database);
        Database = database;

        // Local accounts and the in-window Google chooser; the chooser signs its identity
        // tokens with a key of this install that the accounts check.
        var googleTokens = new LocalGoogleTokens(world.Credentials);
        var accounts = new LocalAccounts(paths.Root, googleTokens, log: log);
        _owned.Add(accounts);
        Accounts = accounts;
        GoogleSignIn = new LocalGoogleSignIn(world, world.Credentials, googleTokens, accounts.FindGoogleSubject);
        world.Services.Set<IAuthService>(accounts);
        world.Services.Set<IGoogleSignIn>(GoogleSignIn);
    }

    /// <summary>
    /// Loads the login scene. Scripted test runs may set COINORBIT_TEST_START=game instead, which
    /// opens the game scene at once for a fresh local test player (see LocalTestPlayer).
    /// </summary>
    public void Start()
    {
        if (TestHooks.LocalTestPlayer.StartFromEnvironment(World)) return;
        World.Scenes.LoadSceneNow(SceneIds.Login);
    }

    /// <summary>Ends the run: the scene goes, every pending write reaches the disk, then the log closes.</summary>
    public void Dispose()
    {
        World.Shutdown();
        World.Dispatcher.RunPending();
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        Log.Dispose();
    }
}
