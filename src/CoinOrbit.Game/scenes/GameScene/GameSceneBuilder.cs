using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>
/// Scene 1, the game scene. Each screen or area has its own builder in this folder; this one
/// composes them and wires the controller in one place. UI positions are canvas units
/// (1080 × 1920, origin bottom-left, y up); the circle is a world object under the camera.
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Time.fixedDeltaTime = GameTuning.FixedStep;

        var icons = CoinIcons();
        CameraBuilder.Build(world);
        var layout = SceneLayout.For(world);

        var gm = world.CreateObject("GameManager").AddComponent<GameManager>();
        gm.rotationSpeed = GameTuning.RotationSpeed;
        gm.speedIncrement = GameTuning.SpeedIncrement;
        gm.backRotationSpeed = GameTuning.BackRotationSpeed;
        gm.allSpawnedBoxesSprites = icons;

        SoundsBuilder.Build(world);
        var prefabs = world.CreateObject("Prefabs");
        prefabs.SetActive(false);
        var uiPrefabs = world.CreateUiObject("UiPrefabs");
        uiPrefabs.SetActive(false);

        var circle = CircleBuilder.Build(world, layout, prefabs, icons[0]);
        gm.circle = circle.Circle;
        gm.ResizeCircle = circle.Circle;
        gm.circleBigImages.AddRange(circle.BigImages);
        gm.circleSmallImages.AddRange(circle.SmallImages);
        gm.allSpawnPositions.AddRange(circle.ItemPlaces);
        gm.ItemPrefab = circle.ItemTemplate;
        gm.particle = circle.PickerTrail;

        BackgroundBuilder.Build(world);

        var hud = HudBuilder.Build(world, layout, circle.Circle);
        gm.rewardToWinTxt = hud.PrizeText;
        gm.ticketAnim = hud.TicketIcon;
        gm.totalTicketTxt = hud.TicketBalance;

        var home = HomeScreenBuilder.Build(hud.Canvas);
        gm.HomeScreen = home.Root;
        gm.videoRewardButton = home.Video.gameObject;
        home.Menu.gm = gm;
        home.Quit.onClick.AddListener(home.Menu.OnClick_Quit);
        home.AddTickets.onClick.AddListener(home.Menu.OnClick_AddTickets);
        home.Play.onClick.AddListener(home.Menu.OnClick_Play);
        home.Video.onClick.AddListener(home.Menu.OnClick_AddTickets);
        home.Animator.onStateEnd.AddListener(home.Menu.OnAnimationEnded);
        foreach (var (screen, tile) in home.ScreenTiles)
        {
            int number = screen;
            tile.onClick.AddListener(() => home.Menu.OnClick_Open(number));
            home.Menu.tiles[number] = tile;
        }

        var captions = PlayCaptionsBuilder.Build(hud.Canvas);
        gm.readyTxt = captions.Ready;
        gm.goTxt = captions.Go;
        gm.counterTickets = captions.Counter;
        gm.pickCounterTxt = captions.PicksLeft;

        var screens = UiKit.Canvas(world, "ScreensCanvas", GameLayers.Screens);
        var failed = FailedScreenBuilder.Build(screens);
        gm.FailedScreen = failed.Root;
        failed.Home.onClick.AddListener(gm.Home);
        failed.Restart.onClick.AddListener(gm.Restart);

        var win = WinScreenBuilder.Build(screens);
        gm.WinScreen = win.Root;
        win.Home.onClick.AddListener(gm.Home);
        win.Restart.onClick.AddListener(gm.Restart);

        var noTicket = NoTicketScreenBuilder.Build(screens);
        gm.noTicketScreen = noTicket.Root;
        noTicket.WatchVideo.onClick.AddListener(gm.AddMoreTickets);
        noTicket.NotNow.onClick.AddListener(gm.BackPopupClose);

        var quit = QuitPopupBuilder.Build(screens);
        gm.QuitPopup = quit.Root;
        quit.Stay.onClick.AddListener(gm.BackPopupClose);
        quit.Quit.onClick.AddListener(gm.Quit);

        var note = NotificationPanelBuilder.Build(screens);
        gm.notificationPanel = note.Root;
        gm.notificationTitle = note.Title;
        gm.notificationDescription = note.Description;
        note.Closer.uncovers = circle.Circle;
        note.Ok.onClick.AddListener(note.Closer.Close);

        var effects = EffectsBuilder.Build(world, uiPrefabs);
        gm.FlyingTicketLayer = effects.TicketLayer;
        gm.ticketAnimPositions.AddRange(effects.TicketStarts);
        gm.ticketAnimPrefab = effects.TicketTemplate;

        gm.loadingPanel = LoadingPanelBuilder.Build(world);
        RewardedVideoBuilder.Build(world);

        var boxContent = world.CreateObject("BoxContent");
        boxContent.SetActive(false);
        gm.boxContent = boxContent;
    }

    /// <summary>One icon per coin of the current settings' table (the shipped seed's when there are none yet), in its order.</summary>
    private static List<Sprite> CoinIcons()
    {
        var coins = FirebaseDatabaseManager.Instance?.gameSettings?.allCoinsData is { Count: > 0 } current
            ? current
            : RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json).allCoinsData;
        var symbols = coins.Select(c => c.CryptoSymbol ?? "").ToList();
        GameArt.Warm(symbols);
        var icons = new List<Sprite>(coins.Count);
        for (int k = 0; k < coins.Count; k++)
        {
            icons.Add(GameArt.CoinIcon(k, symbols[k]));
        }

        return icons;
    }
}
