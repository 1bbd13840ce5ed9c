/*
 * Assembles the game scene: Build runs the screen builders in turn, stores the objects they return
 * in one GameManager and connects each button to the manager or to a screen's own component.
 * BuildWallet and BuildMenus do the same for their groups and use handles made earlier, so they
 * must run after the screens, effects and ads they refer to. The coin icons come first because the
 * circle, the prize reel and the info screen all draw on that list. A last pass prepares the
 * pop-in animations once every panel exists.
 */
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Game;
using CoinOrbit.Wallet;
using CoinOrbit.Menus;
using CoinOrbit.Monetization;
using CoinOrbit.Platform;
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
        // At the starting speed of 150° per second one step of 1/240 s turns the circle by 0.625°;
        // a longer step would make it jump further between two contact checks.
        world.Time.fixedDeltaTime = GameTuning.FixedStep;

        var icons = CoinIcons(world);
        CameraBuilder.Build(world);
        var layout = SceneLayout.For(world);

        var gm = world.CreateObject("GameManager").AddComponent<GameManager>();
        gm.rotationSpeed = GameTuning.RotationSpeed;
        gm.speedIncrement = GameTuning.SpeedIncrement;
        gm.backRotationSpeed = GameTuning.BackRotationSpeed;
        // Entry k is the icon of coin k in the settings table. The circle and the reel take the
        // first entry and the info screen takes the count, so the list must keep its order and
        // must not be empty.
        gm.allSpawnedBoxesSprites = icons;

        SoundsBuilder.Build(world);
        UiKit.FocusRing(world);
        // Both template roots are switched off before anything is built under them, so the item,
        // reward and ticket templates are never active in the scene themselves; only copies placed
        // elsewhere are meant to show.
        var prefabs = world.CreateObject("Prefabs");
        prefabs.SetActive(false);
        var uiPrefabs = world.CreateUiObject("UiPrefabs");
        uiPrefabs.SetActive(false);

        var circle = CircleBuilder.Build(world, layout, prefabs, icons[0]);
        // Both fields get the circle's root, which is the parent of the rotating part, the base,
        // the glow, the prize pictures and the item places, so moving or scaling it carries all of
        // them along.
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
        // The cost label is looked up by object names, not through the handle. Renaming "btn_Play"
        // or "Cost" in HomeScreenBuilder, or dropping the PlayCost there, makes this line throw
        // while the scene is being built.
        home.Root.Find("btn_Play/Cost")!.GetComponent<PlayCost>()!.gm = gm;
        home.Quit.onClick.AddListener(home.Menu.OnClick_Quit);
        home.Play.onClick.AddListener(home.Menu.OnClick_Play);
        home.Video.onClick.AddListener(home.Menu.OnClick_AddTickets);
        home.Animator.onStateEnd.AddListener(home.Menu.OnAnimationEnded);
        foreach (var (screen, tile) in home.ScreenTiles)
        {
            // The dictionary key serves twice: as the screen number the click opens and as the
            // index under which the menu keeps the tile, so the two cannot disagree.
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
        failed.Line.game = gm;
        failed.Home.onClick.AddListener(gm.Home);
        failed.Restart.onClick.AddListener(gm.Restart);

        var win = WinScreenBuilder.Build(screens);
        gm.WinScreen = win.Root;
        win.Home.onClick.AddListener(gm.Home);
        win.Restart.onClick.AddListener(gm.Restart);

        var noTicket = NoTicketScreenBuilder.Build(screens);
        gm.noTicketScreen = noTicket.Root;
        noTicket.WatchVideo.onClick.AddListener(gm.AddMoreTickets);
        // BackPopupClose is the shared way out: the quit popup, store, wallet, reward history,
        // withdraw popup, prize reel, settings and info screen use it too, so a change to it
        // reaches all of them.
        noTicket.NotNow.onClick.AddListener(gm.BackPopupClose);

        var quit = QuitPopupBuilder.Build(screens);
        gm.QuitPopup = quit.Root;
        quit.Stay.onClick.AddListener(gm.BackPopupClose);
        quit.Quit.onClick.AddListener(gm.Quit);

        var note = NotificationPanelBuilder.Build(screens);
        gm.notificationPanel = note.Root;
        gm.notificationTitle = note.Title;
        gm.notificationDescription = note.Description;
        // The notice closes through its own closer instead of BackPopupClose, and that closer
        // needs to know the circle as the object it uncovers.
        note.Closer.uncovers = circle.Circle;
        note.Ok.onClick.AddListener(note.Closer.Close);

        var effects = EffectsBuilder.Build(world, uiPrefabs);
        gm.FlyingTicketLayer = effects.TicketLayer;
        gm.ticketAnimPositions.AddRange(effects.TicketStarts);
        gm.ticketAnimPrefab = effects.TicketTemplate;

        gm.loadingPanel = LoadingPanelBuilder.Build(world);

        // ---- ads and the store: the "+" of the ticket balance opens the store ----------------
        var deployment = world.DeploymentSettings();
        // The ad ids travel from the deployment settings to the manager as plain values;
        // AdsBuilder below receives none of them.
        gm.admobBannerID = deployment.AdmobBannerId;
        gm.admobInterID = deployment.AdmobInterId;
        gm.admobRewardID = deployment.AdmobRewardId;
        var store = StoreScreenBuilder.Build(screens, uiPrefabs);
        gm.GiftsScreen = store.Root;
        store.Close.onClick.AddListener(gm.BackPopupClose);
        // The "+" takes the same route as the Store tile, OnClick_Open with ScreenIds.Store, so
        // both open the store alike.
        home.AddTickets.onClick.AddListener(() => home.Menu.OnClick_Open(ScreenIds.Store));
        // The first list is what the banner inset has to keep clear. It names the parent of the
        // balance text, so that the whole balance display is meant and not just its number.
        // BuildMenus adds the version notice to the same inset later, which is why the ads are
        // built before the menus.
        var ads = AdsBuilder.Build(world, [hud.TicketBalance.gameObject.Parent!, home.Quit.gameObject, home.AddTickets.gameObject],
            [home.Video, noTicket.WatchVideo]);
        // ---- end of ads and the store ------------------------------------------------------

        BuildWallet(gm, screens, win, effects.RewardEffects);

        // Must be stored on the manager before BuildMenus runs, because the prize reel builder is
        // handed gm.boxContent there.
        var boxContent = world.CreateObject("BoxContent");
        boxContent.SetActive(false);
        gm.boxContent = boxContent;

        BuildMenus(world, gm, home, note, uiPrefabs, icons, ads.Inset);

        // the panels' pop-in animations are made now, not the first time each panel shows
        foreach (var root in world.RootObjects)
        {
            // Screens such as the failure sheet are already switched off by now, so inactive
            // children have to be included or their animations would be missed. A panel built
            // after this loop would not be prepared either.
            foreach (var pop in root.GetComponentsInChildren<PopIn>(includeInactive: true))
            {
                pop.Prepare();
            }
        }
    }

    /// <summary>
    /// The menu screens the home tiles open (prize box reel, settings, info with the how-to-play
    /// pager), the loading watchdog, the notification panel's quit button and the version notice.
    /// </summary>
    private static void BuildMenus(World world, GameManager gm, HomeScreenHandle home, NotificationPanelHandle note, GameObject templates,
        List<Sprite> icons, BannerInset inset)
    {
        // When there is no database manager or it has no settings yet, the spin cost is the
        // default of a new BasicSettings. The value is read once here, and the reel builder gets
        // that number.
        var settingsNow = world.Singles.Find<FirebaseDatabaseManager>()?.gameSettings;
        int spinCost = settingsNow?.basicSettings.SlotSpinValue ?? new BasicSettings().SlotSpinValue;
        var deployment = world.DeploymentSettings();
        var menus = UiKit.Canvas(world, "MenusCanvas", GameLayers.Menus);

        var reel = PrizeReelBuilder.Build(menus, gm.boxContent!, SoundTable.Load(world)[SoundIds.BoxTick].Clip, icons[0], spinCost);
        gm.ScrollerScreen = reel.Root;
        gm.snapController = reel.Reel;
        gm.allSpawnedBoxes.AddRange(reel.Boxes);
        reel.Screen.gm = gm;
        reel.Screen.homeMenu = home.Menu;
        reel.Close.onClick.AddListener(gm.BackPopupClose);
        reel.Later.onClick.AddListener(gm.BackPopupClose);
        reel.PlayFree.onClick.AddListener(reel.Screen.OnClick_PlayFreeGame);

        var settings = SettingsScreenBuilder.Build(menus);
        gm.SettingScreen = settings.Root;
        settings.Close.onClick.AddListener(gm.BackPopupClose);
        settings.Music.onClick.AddListener(settings.Settings.MusicOn);
        settings.Sound.onClick.AddListener(settings.Settings.SoundOn);
        settings.LogOut.onClick.AddListener(gm.LogOut);
        settings.Quit.onClick.AddListener(settings.Settings.Quit);

        var info = InfoScreenBuilder.Build(menus, templates, Platform.ProductVersion.Text, deployment.SupportEmail, icons.Count);
        gm.InfoScreen = info.Root;
        info.CoinRows.gm = gm;
        info.Close.onClick.AddListener(gm.BackPopupClose);
        info.WriteToUs.onClick.AddListener(info.Email.OnButtonClick);
        info.CopyAddress.onClick.AddListener(info.Copy.OnClick_Copy);
        info.ShowCoins.onClick.AddListener(info.CoinList.ScrollItems);
        info.InfoClick.cicle = gm.circle;
        var guide = menus.AddComponent<HowToPlayGuide>();
        guide.gm = gm;
        guide.homeMenu = home.Menu;
        guide.pager = info.Pager.gameObject;
        guide.infoClick = info.InfoClick;
        info.HowToPlay.onClick.AddListener(guide.OnClick_Show);
        // Done and Skip get the same pair of listeners, the pager's close and then the guide's, so
        // both buttons end the guide alike. A change to one pair belongs in the other as well.
        info.Done.onClick.AddListener(info.Pager.OnCloseBtnClick);
        info.Done.onClick.AddListener(guide.OnClick_Done);
        info.Skip.onClick.AddListener(info.Pager.OnCloseBtnClick);
        info.Skip.onClick.AddListener(guide.OnClick_Done);

        // The watchdog and NotificationButtons hold the same OK and Quit objects of the
        // notification panel, so whatever one of them does to a button also shows for the other.
        // The loading panel must already be on the manager.
        var watchdog = gm.loadingPanel!.AddComponent<LoadingScript>();
        watchdog.closeBtn = note.Ok.gameObject;
        watchdog.quitBtn = note.Quit.gameObject;
        var noteButtons = note.Root.AddComponent<NotificationButtons>();
        noteButtons.closeBtn = note.Ok.gameObject;
        noteButtons.quitBtn = note.Quit.gameObject;
        note.Quit.onClick.AddListener(gm.Quit);
        menus.AddComponent<KeptWritesNotice>();

        // The notice is a child of the home root and so is hidden along with it, while the checker
        // that controls it sits on the menus canvas and does not depend on the home screen being
        // active.
        var (notice, openStore) = VersionNoticeBuilder.Build(home.Root);
        inset.targets.Add(notice.rectTransform!); // in the top bar, so it moves out from under the banner with it
        var version = menus.AddComponent<VersionChecker>();
        version.CurVersion = FirebaseDatabaseManager.CurrentGameVersion;
        version.newVersionAvailable = notice;
        openStore.onClick.AddListener(version.OnClick_OpenStore);
    }

    // ---- wallet, withdraw popup and reward history ----------------------------------------------

    /// <summary>
    /// The wallet screen (5), the withdraw popup over it (6) and the reward history (4), with the
    /// UI hub that other components reach them through; the home tiles Wallet and History open them.
    /// </summary>
    private static void BuildWallet(GameManager gm, GameObject screens, WinScreenHandle win, UIManager hub)
    {
        var wallet = WalletScreenBuilder.Build(screens);
        gm.withdrawScreen = wallet.Root;
        wallet.Close.onClick.AddListener(gm.BackPopupClose);
        for (int i = 0; i < wallet.Tabs.Count; i++)
        {
            // A for loop has one i for all its passes, so each lambda needs its own copy.
            // Capturing i itself would make every tab pass wallet.Tabs.Count, one past the last
            // index, once the loop is over.
            int tab = i;
            wallet.Tabs[i].onClick.AddListener(() => wallet.View.OnClick_SubMenu(tab));
        }

        var history = RewardHistoryBuilder.Build(screens);
        gm.rewardHistoryPopup = history.Root;
        history.Close.onClick.AddListener(gm.BackPopupClose);
        win.History.onClick.AddListener(history.View.OnClick_OpenFromWinScreen);

        var withdraw = WithdrawPopupBuilder.Build(screens);
        gm.walletBoxPopup = withdraw.Root;
        withdraw.Close.onClick.AddListener(gm.BackPopupClose);
        withdraw.Withdraw.onClick.AddListener(withdraw.View.OnClickWithdraw);
        withdraw.SuccessOk.onClick.AddListener(withdraw.SuccessCloser.Close);
        withdraw.FailedOk.onClick.AddListener(withdraw.FailedCloser.Close);
        // A foreach variable is new on each pass, so each lambda reports its own input field and
        // no copy is needed, unlike with the tabs above.
        foreach (var field in new[] { withdraw.View.inf_walletAddress!, withdraw.View.inf_cryptoAmount! })
        {
            field.onSelect.AddListener(() => withdraw.View.OnInputFieldSelect(field));
        }

        // The hub is the UIManager from EffectsBuilder, which already holds the reward panel and
        // template; these three views complete it.
        hub.walletView = wallet.View;
        hub.withdrawView = withdraw.View;
        hub.PlayerBalanceView = wallet.Balances;
    }

    /// <summary>One icon per coin of the current settings' table (the shipped seed's when there are none yet), in its order.</summary>
    private static List<Sprite> CoinIcons(World world)
    {
        // The pattern also fails on null, so a missing manager, missing settings, a missing table
        // and an empty one all lead to the seed. Build reads icons[0], so the seed has to contain
        // at least one coin.
        var coins = world.Singles.Find<FirebaseDatabaseManager>()?.gameSettings?.allCoinsData is { Count: > 0 } current
            ? current
            : RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json).allCoinsData;
        // A coin without a symbol gets empty text instead of being dropped. That keeps symbols[k]
        // lined up with coin k in the loop below.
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
