using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform;
using CoinOrbit.Scenes;

namespace CoinOrbit.Game;

/// <summary>
/// The controller of the game scene: its screens and the back key, the circle game, tickets and
/// the prize of the next game. The scene's other components find it through their world. This
/// file holds its data and its lifecycle; the back key's flow is <see cref="ScreenFlow"/>'s and the
/// items' outlines are <see cref="ItemOutlines"/>'.
/// </summary>
public sealed partial class GameManager : Component
{
    // ---- the world's one ------------------------------------------------------------------------

    /// <summary>The game controller of the world whose code is running; components keep their own.</summary>
    public static GameManager? instance => World.Current?.Singles.Find<GameManager>();

    private Needed<FirebaseDatabaseManager> _data;
    private Needed<SoundManager> _sounds;
    private Needed<IRewardEffects> _effects;

    // ---- screen objects (scene) ---------------------------------------------------------------

    public GameObject? HomeScreen;
    public GameObject? InfoScreen;
    public GameObject? QuitPopup;
    public GameObject? withdrawScreen;
    public GameObject? ScrollerScreen;
    public GameObject? FailedScreen;
    public GameObject? WinScreen;
    public GameObject? SettingScreen;
    public GameObject? QuitScreen;
    public GameObject? GiftsScreen;
    public GameObject? ReferRewardScreen;
    public GameObject? noTicketScreen;
    public GameObject? walletBoxPopup;
    public GameObject? rewardHistoryPopup;
    public GameObject? readyTxt;
    public GameObject? goTxt;
    public GameObject? counterTickets;

    /// <summary>The circle; its first child is the rotating part.</summary>
    public GameObject? circle;

    /// <summary>What the flying tickets fly to.</summary>
    public GameObject? ticketAnim;
    public GameObject? notificationPanel;
    public GameObject? loadingPanel;

    // ---- texts (scene) ------------------------------------------------------------------------

    public Text? notificationTitle;
    public Text? notificationDescription;
    public Text? pickCounterTxt;
    public Text? ticketTxt;
    public Text? totalTicketTxt;

    /// <summary>Shown while a game is playable.</summary>
    public ParticleEffect? particle;

    // ---- tuning: degrees per second ---------------------------------------------------------------

    public float rotationSpeed = 0.15f;
    public float speedIncrement = 0.01f;
    public float backRotationSpeed = 0.25f;

    // ---- state flags ------------------------------------------------------------------------------

    public bool isReverseRotation;
    public bool isPickerReady;
    public bool isPickerExit;
    public bool isBackRotation;
    public bool isGameStart;
    public bool isRestart;
    public bool isReset;
    public bool isScrollComplete;
    public bool isReverseCircleAtInPosition;

    // ---- counters -------------------------------------------------------------------------------

    public int totalPicks;
    public int previousValue;
    public int totalTouchesSpeedUp = 1;

    /// <summary>The open screen; see <see cref="BackPopupClose"/>.</summary>
    public int previousPopup;

    // ---- item and places ----------------------------------------------------------------------------

    public Item? item;

    private readonly ItemOutlines _itemOutlines = new();
    private ScreenFlow? _flow;
    private ComponentPool<Item>? _items;

    /// <summary>Items made before play; the circle shows one at a time, the spares let a picked one rest a while.</summary>
    public const int ItemSpares = 3;
    public List<GameObject> allSpawnPositions = new();
    public GameObject? ItemPrefab;
    public GameObject? videoRewardButton;
    public GameObject? boxPrefab;

    // ---- ticket animation ---------------------------------------------------------------------------

    public GameObject? ticketAnimPrefab;
    public List<GameObject> ticketAnimPositions = new();
    public int ticketAnimSpawn = 20;
    public int totalticketAnimCounts;
    public bool spawnTicketAnimBool;

    // ---- prize box reel -----------------------------------------------------------------------------

    public List<GameObject> allSpawnedBoxes = new();

    /// <summary>One icon per coin of the coin table, in its order: icon k shows coin k.</summary>
    public List<Sprite> allSpawnedBoxesSprites = new();
    public GameObject? boxContent;

    // ---- circle pictures and the prize of the next game ------------------------------------------------

    public List<SpriteRenderer> circleBigImages = new();
    public List<SpriteRenderer> circleSmallImages = new();
    public Text? rewardToWinTxt;

    /// <summary>The prize amount as decimal text in the device's number format.</summary>
    public string userReward = "";
    public string userRewardSymbol = "";
    public string userRewardName = "";
    public int itemsToPick;
    public int userRewardIndex;
    public float rewardLimit;

    // ---- ad units and others ------------------------------------------------------------------------

    public string admobBannerID = "ca-app-pub-3940256099942544/6300978111";
    public string admobInterID = "ca-app-pub-3940256099942544/1033173712";
    public string admobRewardID = "ca-app-pub-3940256099942544/5224354917";
    public string phoneCredentials = "";

    /// <summary>The prize box reel's controller.</summary>
    public IPrizeReel? snapController;

    // The scene's starting speeds; every paid game start restores them.
    private float _defaultRotationSpeed = 0.5f;
    private float _defaultIncrementSpeed = 0.5f;
    private float _defaultRotationBackSpeed = 0.5f;

    // ---- scaling --------------------------------------------------------------------------------------

    public GameObject? ResizeCircle;
    public float ItemScale = 1f;

    // ---- run state --------------------------------------------------------------------------------------

    private bool _spawn;
    private int _countTicketAnim;
#pragma warning disable CS0169 // kept with the controller's data; nothing reads it
    private bool _isInternet;
#pragma warning restore CS0169
    private int _touchesCount;
    private int _itemCount;

    public List<int> numbers = new();
    public List<int> numbers2 = new();
#pragma warning disable CS0169 // kept with the controller's data; nothing reads it
    private int _a;
#pragma warning restore CS0169

    // The texts are refreshed every frame; they are rebuilt only when what they show changes,
    // so a frame of play allocates nothing.
    private string? _shownReward;
    private string? _shownSymbol;
    private int _shownPicksLeft = int.MinValue;
    private int _shownTickets = int.MinValue;
    private Transform? _rotatingPart;

    // ---- lifecycle ----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        World.Singles.Claim(this);

        var prefs = World.Preferences;
        if (!prefs.HasKey(SoundManager.MusicCountKey))
        {
            prefs.SetInt(SoundManager.MusicCountKey, 1);
        }

        if (!prefs.HasKey(SoundManager.SoundCountKey))
        {
            prefs.SetInt(SoundManager.SoundCountKey, 1);
        }

        SetCircleSize();
    }

    protected override void Start()
    {
        _defaultRotationSpeed = rotationSpeed;
        _defaultIncrementSpeed = speedIncrement;
        _defaultRotationBackSpeed = backRotationSpeed;
        circle?.SetActive(false);
        particle?.gameObject.SetActive(false);
        PrepareItems();
        StartSteps();
        OnLoginSuccessful();
    }

    protected override void OnDestroy() => World.Singles.Release(this);

    protected override void Update()
    {
        if (spawnTicketAnimBool && !_spawn)
        {
            StartCoroutine(spawnTickets());
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            BackPopupClose();
        }

        RefreshTexts();
        JudgeTap();
    }

    protected override void OnApplicationPause(bool paused)
    {
        Time.timeScale = paused ? 0f : 1f;
        World.Audio.Paused = paused;
    }

    // ---- operations -----------------------------------------------------------------------------------------

    public void OnLoginSuccessful()
    {
        loadingPanel?.SetActive(false);
        circle?.SetActive(true);
        var prefs = World.Preferences;
        if (!prefs.HasKey(SoundManager.MusicCountKey))
        {
            prefs.SetInt(SoundManager.MusicCountKey, 1);
            PlayMusic(SoundIds.MenuMusic);
        }
        else if (prefs.GetInt(SoundManager.MusicCountKey) == 1)
        {
            PlayMusic(SoundIds.MenuMusic);
        }
        else
        {
            StopSound(SoundIds.MenuMusic);
        }

        SetCircleReward();
    }

    /// <summary>Fits the circle and the item size to the screen shape.</summary>
    public void SetCircleSize()
    {
        float aspect = World.ScreenWidth / World.ScreenHeight;
        Log.Info(aspect.ToString(CultureInfo.InvariantCulture));
        if (aspect >= 0.51f)
        {
            ItemScale = 0.095f;
            if (ResizeCircle is not null)
            {
                ResizeCircle.transform.localScale = new System.Numerics.Vector3(0.8f);
            }
        }
        else if (ItemPrefab is not null)
        {
            ItemScale = ItemPrefab.transform.localScale.X;
        }
    }

    /// <summary>The back action of the open screen (<see cref="previousPopup"/>).</summary>
    public void BackPopupClose() => (_flow ??= new ScreenFlow(this)).Back();

    /// <summary>The screen object a screen number opens, where this scene has one.</summary>
    public GameObject? ScreenFor(int screen) => (_flow ??= new ScreenFlow(this)).ScreenFor(screen);

    /// <summary>Called by the controls that open a numbered screen.</summary>
    public void PreviousPopupAction(int id) => previousPopup = id;

    public void showNotificationMessage(string title, string desc)
    {
        circle?.SetActive(false);
        if (notificationTitle is not null)
        {
            notificationTitle.text = title;
        }

        if (notificationDescription is not null)
        {
            notificationDescription.text = desc;
        }

        notificationPanel?.SetActive(true);
        loadingPanel?.SetActive(false);
    }

    public void ShowLoadingPanel(bool status) => loadingPanel?.SetActive(status);

    /// <summary>Ends the shown game and returns to the home screen with a new prize.</summary>
    public void Home()
    {
        isRestart = false;
        ResetForNextGame();
        HomeScreen?.GetComponent<Animator>()?.Play("MenuStart");
        videoRewardButton?.SetActive(true);
        counterTickets?.SetActive(false);
        SetCircleReward();
    }

    /// <summary>Another game with the same prize, once the circle is back at rest, if the tickets suffice.</summary>
    public void Restart()
    {
        if (RefusedForRepair())
        {
            return;
        }

        if (GetTotalTicketAmount() < GameCost)
        {
            circle?.SetActive(false);
            noTicketScreen?.SetActive(true);
            previousPopup = ScreenIds.NoTicket;
            return;
        }

        previousPopup = ScreenIds.Playing;
        isRestart = true;
        ResetForNextGame();
    }

    /// <summary>
    /// What going home and restarting share: the item goes, the counters and the end screens are
    /// cleared, and the circle turns back to rest before anything else can start.
    /// </summary>
    private void ResetForNextGame()
    {
        RemoveItem();
        _touchesCount = 0;
        StopSound(SoundIds.Lose);
        totalPicks = 0;
        _itemCount = 0;
        WinScreen?.SetActive(false);
        FailedScreen?.SetActive(false);
        isBackRotation = true;
        isGameStart = true;
        circle?.SetActive(true);
        isScrollComplete = false;
        isReverseCircleAtInPosition = true;
        isPickerReady = false;
        isPickerExit = false;
    }

    public void Quit() => World.Quit();

    /// <summary>Loads the login scene.</summary>
    public void RefreshScene() => World.Scenes.LoadScene(SceneIds.Login);

    public void LogOut()
    {
        loadingPanel?.SetActive(true);
        Data?.SignOut();
    }

    /// <summary>Plays or stops the menu music as the stored music switch says.</summary>
    public void PlayMusicPlayMode()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(SoundManager.MusicCountKey))
        {
            return;
        }

        if (prefs.GetInt(SoundManager.MusicCountKey) == 1)
        {
            PlayMusic(SoundIds.MenuMusic);
        }
        else
        {
            StopSound(SoundIds.MenuMusic);
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    private void RefreshTexts()
    {
        if (rewardToWinTxt is not null && (!ReferenceEquals(_shownReward, userReward) || !ReferenceEquals(_shownSymbol, userRewardSymbol)))
        {
            _shownReward = userReward;
            _shownSymbol = userRewardSymbol;
            Span<char> line = stackalloc char[96];
            if (line.TryWrite($"{userReward} {userRewardSymbol}", out int n))
            {
                rewardToWinTxt.SetText(line[..n]);
            }
            else
            {
                rewardToWinTxt.text = userReward + " " + userRewardSymbol;
            }
        }

        int picksLeft = itemsToPick - totalPicks;
        if (pickCounterTxt is not null && picksLeft != _shownPicksLeft)
        {
            _shownPicksLeft = picksLeft;
            pickCounterTxt.SetText(picksLeft, CultureInfo.CurrentCulture);
        }

        int tickets = GetTotalTicketAmount();
        if (totalTicketTxt is not null && tickets != _shownTickets)
        {
            _shownTickets = tickets;
            totalTicketTxt.SetText(tickets, CultureInfo.CurrentCulture);
        }
    }

    private FirebaseDatabaseManager? Data => _data.Of(this);

    private IRewardEffects? Effects => _effects.Of(this);

    private PlayerData? Player => Data?.playerData;

    private GameSettings? Settings => Data?.gameSettings;

    internal void PlaySound(int index) => _sounds.Of(this)?.PlaySound(index);

    private void PlayMusic(int index) => _sounds.Of(this)?.PlayMusic(index);

    private void StopSound(int index) => _sounds.Of(this)?.StopSound(index);
}
