using CoinOrbit.TestHooks;
using System.Numerics;
using CoinOrbit.Data;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Platform.Purchasing;
using CoinOrbit.Services.Embedded.Ads;
using CoinOrbit.Services.Embedded.Store;
using CoinOrbit.Scenes;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// The real game scene, headless, for a signed-in test player with a fresh record: frames of
/// 1/60 s, taps anywhere on the screen, the back key, and a bot that taps with perfect timing.
/// </summary>
internal sealed class GameplayScene : IDisposable
{
    public const float Frame = 1f / 60;

    /// <param name="storeSwitches">False leaves the sound and music switches absent, as on a first start.</param>
    // The test's own code runs in this world too: what it calls reaches this world's components.
    private readonly World.CurrentScope _entered;

    public GameplayScene(float? tickets = null, int seed = 4321, bool storeSwitches = true, bool sound = true, bool music = true,
        float screenWidth = 1080, DeploymentSettings? deployment = null, Action<World>? services = null)
    {
        if (storeSwitches)
        {
            Prefs.SetInt(SoundManager.SoundCountKey, sound ? 1 : 0);
            Prefs.SetInt(SoundManager.MusicCountKey, music ? 1 : 0);
        }
        World = new World(new WorldServices
        {
            Log = Log,
            Preferences = Prefs,
            Audio = Audio,
            Random = new SharedRandom(seed),
        })
        {
            RethrowComponentExceptions = true,
            ScreenWidth = screenWidth,
        };
        _entered = World.Enter();
        // short videos keep the tests quick
        Deployment = deployment ?? new DeploymentSettings { HouseAdVideoSeconds = 3 };
        World.Services.Set(Deployment);
        Ads = new HouseAds(World, Deployment);
        World.Services.Set<IMobileAds>(Ads);
        Store = new LocalStore(World, DataDir, Deployment);
        World.Services.Set<IPurchasing>(Store);
        services?.Invoke(World);
        GameScenes.Register(World);
        Manager = LocalTestPlayer.SignIn(World, tickets);
        World.Scenes.LoadSceneNow(SceneIds.Game);
        World.Tick(Frame); // the first run: prize chosen, menu music on
    }

    public World World { get; }

    public DeploymentSettings Deployment { get; }

    public HouseAds Ads { get; }

    public LocalStore Store { get; }

    /// <summary>A data folder of this scene's own (the store keeps its receipts there).</summary>
    public string DataDir { get; } = Directory.CreateTempSubdirectory("coinorbit-scene-").FullName;

    public LogCapture Log { get; } = new();

    public MemoryPreferences Prefs { get; } = new();

    public HeadlessAudio Audio { get; } = new();

    public FirebaseDatabaseManager Manager { get; }

    public GameManager Gm => World.Singles.Find<GameManager>()!;

    public PlayerData Player => Manager.playerData!;

    public Transform RotatingPart => Gm.circle!.GetChild(0).transform;

    public float Balance(string symbol) => Player.wallet.myWallet.First(w => w.id == symbol).balance;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Tick(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>A tap anywhere: the next frame judges it.</summary>
    public void Tap()
    {
        World.Input.QueueTap(new Vector2(540, 1000));
        World.Tick(Frame);
    }

    public void Back()
    {
        World.Input.QueueKey(CoinOrbit.Engine.Key.Escape);
        World.Tick(Frame);
    }

    /// <summary>Clicks a control of the scene by its object name, through the pointer.</summary>
    public void Click(string name)
    {
        var go = World.FindObject(name) ?? throw new InvalidOperationException("no object " + name);
        Span<Vector2> c = stackalloc Vector2[4];
        go.rectTransform!.GetWorldCorners(c);
        World.Input.QueueTap((c[0] + c[2]) / 2);
        World.Tick(Frame);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds = 30, string what = "the condition")
    {
        int limit = (int)(seconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            World.Tick(Frame);
        }
        Assert.True(condition(), $"{what} did not happen within {seconds} s");
    }

    public bool Playable => Gm.isGameStart && !Gm.isReverseCircleAtInPosition;

    /// <summary>Presses Play and waits through the start sequence.</summary>
    public void StartAndWaitPlayable()
    {
        Click("btn_Play");
        Until(() => Playable, 5, "the game becoming playable");
    }

    /// <summary>Waits for the picker to cover the item, then taps: one good pick. Returns the item picked.</summary>
    public Item PickPerfectly()
    {
        Until(() => Gm.isPickerReady, 10, "the picker reaching the item");
        var picked = Gm.item!;
        Tap();
        return picked;
    }

    public int Count(string cue) => Audio.Cues.Count(c => c == cue);

    /// <summary>What the scene checks when the test ends (no exception, no error line unless expected).</summary>
    public SceneChecks Checks => _checks ??= new SceneChecks(World, Log);

    private SceneChecks? _checks;

    /// <summary>The test drives a failure on purpose: error lines are expected.</summary>
    public GameplayScene ExpectErrors()
    {
        Checks.ErrorLinesExpected = true;
        return this;
    }

    /// <summary>Waits until the house ads have a rewarded video loaded.</summary>
    public void UntilVideoLoaded() =>
        Until(() => World.Singles.Find<CoinOrbit.Monetization.ADSController>()?.IsRewardedVideoLoaded == true, 5, "a rewarded video loading");

    public void Dispose()
    {
        World.Shutdown();
        _entered.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        Checks.AssertNothingWentWrong();
    }
}
