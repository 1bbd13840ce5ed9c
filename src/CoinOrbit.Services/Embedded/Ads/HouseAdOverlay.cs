using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>
/// A full-screen house ad on its own canvas over the game: a card of this game, and for a video a
/// countdown in real seconds. The close control ends it at any time; a video watched to the end
/// reports its reward and closes by itself a moment later.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    private HouseAds? _sdk;
    private Action? _finished;
    private Action? _closed;
    private float _left;
    private float _total;
    private float _endCard;
    private bool _rewarded;
    private bool _done;
    private bool _isClosed;

    public Text? SecondsText { get; private set; }

    public Text? StatusText { get; private set; }

    public Image? Progress { get; private set; }

    /// <summary>The close control: a plain button, so anything that closes overlays can press it.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>Whether the video has run to its end.</summary>
    public bool Finished => _done;

    internal static HouseAdOverlay Open(HouseAds sdk, bool rewarded, float seconds, Action? finished, Action closed)
    {
        var world = sdk.World;
        var root = UiKit.Canvas(world, rewarded ? "HouseVideo" : "HouseInterstitial", sdk.FullScreenSortingOrder);
        // an ad on screen is the SDK's, not the scene's: it ends by itself even if the scene goes
        world.DontDestroyOnLoad(root);
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay._sdk = sdk;
        overlay._rewarded = rewarded;
        overlay._left = overlay._total = seconds;
        overlay._finished = finished;
        overlay._closed = closed;
        overlay.Build(root);
        sdk.OpenOverlay = overlay;
        return overlay;
    }

    private static readonly Color Backdrop = new(0.03f, 0.035f, 0.08f);

    private void Build(GameObject root)
    {
        UiKit.Image(UiKit.Fill(root, "Backdrop"), Backdrop);
        var tag = UiKit.Panel(root, "AdTag", new Vector2(170, 1830), new Vector2(250, 72), Palette.Gold, 36, anchor: Vector2.Zero);
        tag.raycastTarget = false;
        UiKit.Label(tag.gameObject, "Text", "HOUSE AD", 36, Palette.Night, Vector2.Zero, new Vector2(250, 72), bold: true);
        CloseButton = UiKit.Button(root, "btn_CloseAd", "", new Vector2(880, 1830), new Vector2(300, 96), Palette.CardLight, Close,
            anchor: Vector2.Zero);
        // the back key closes the ad the way its close control does, and goes no further
        root.AddComponent<BackKeyHandler>().closeControl = CloseButton;
        var icon = UiKit.Image(UiKit.Rect(CloseButton.gameObject, "Icon", new Vector2(-95, 0), new Vector2(48, 48)), Palette.Text, raycast: false);
        icon.sprite = GameArt.IconClose;
        UiKit.Label(CloseButton.gameObject, "Caption", "Close", 44, Palette.Text, new Vector2(30, 0), new Vector2(180, 80), bold: true);

        var card = UiKit.At(root, "Card", 540, 1180, 960, 760);
        UiKit.Image(card, Palette.Deep, 36, raycast: false);
        UiKit.Picture(card, "Logo", GameArt.TitleLogo, new Vector2(0, 100), new Vector2(760, 285), preserveAspect: true);
        UiKit.Label(card, "Tagline", "Tap in time. Collect coins.", 50, Palette.Text, new Vector2(0, -140), new Vector2(900, 70), bold: true);
        UiKit.Label(card, "About", "An ad for this game, made by this game.\nNo network, no tracking.", 36, Palette.TextDim,
            new Vector2(0, -265), new Vector2(900, 110));

        if (!_rewarded)
        {
            return;
        }

        var ring = UiKit.At(root, "Countdown", 540, 560, 220, 220);
        var back = UiKit.Image(ring, Color.white.WithAlpha(0.12f), raycast: false);
        back.type = ImageType.Filled;
        back.fillMethod = FillMethod.Radial360;
        back.outlineWidth = 16;
        Progress = UiKit.Image(UiKit.Rect(ring, "Fill", Vector2.Zero, new Vector2(220, 220)), Palette.Mint, raycast: false);
        Progress.type = ImageType.Filled;
        Progress.fillMethod = FillMethod.Radial360;
        Progress.outlineWidth = 16;
        SecondsText = UiKit.Label(ring, "Seconds", SecondsLeft(), 90, Palette.Text, Vector2.Zero, new Vector2(200, 120), bold: true);
        StatusText = UiKit.Label(root, "Status", "Watch to the end for your reward", 42, Palette.Gold, new Vector2(540, 330),
            new Vector2(960, 64), bold: true, anchor: Vector2.Zero);
        UiKit.Label(root, "Hint", "Closing before the end gives no reward", 34, Palette.TextDim, new Vector2(540, 250),
            new Vector2(960, 56), anchor: Vector2.Zero);
    }

    private string SecondsLeft() => ((int)MathF.Ceiling(Math.Max(0f, _left))).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (!_rewarded || _isClosed)
        {
            return;
        }

        if (_done)
        {
            _endCard -= Time.unscaledDeltaTime;
            if (_endCard <= 0f)
            {
                Close();
            }

            return;
        }

        _left -= Time.unscaledDeltaTime;
        SecondsText!.text = SecondsLeft();
        Progress!.fillAmount = _total > 0 ? Math.Max(0f, _left) / _total : 0f;
        if (_left > 0f)
        {
            return;
        }

        _done = true;
        _endCard = _sdk?.EndCardSeconds ?? 1f;
        StatusText!.text = "Reward earned!";
        _finished?.Invoke();
    }

    /// <summary>Ends the ad now; a video not yet at its end earns nothing.</summary>
    public void Close()
    {
        if (_isClosed)
        {
            return;
        }

        _isClosed = true;
        if (_sdk is not null && _sdk.OpenOverlay == this)
        {
            _sdk.OpenOverlay = null;
        }

        World.Destroy(gameObject);
        _closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_sdk is not null && _sdk.OpenOverlay == this)
        {
            _sdk.OpenOverlay = null;
        }
    }
}
