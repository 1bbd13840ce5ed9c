using System.Collections.Concurrent;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes.Art;

/// <summary>
/// Every picture the scenes draw, painted in code on first use (or read back from
/// <see cref="CacheFolder"/>, where an earlier run kept it) and kept for the rest of the run
/// (one <see cref="Sprite"/> per picture, so the host uploads each texture once). World sizes follow
/// from each picture's pixels per unit; pictures marked "UI" take the size of their UI rectangle.
/// </summary>
public static class GameArt
{
    /// <summary>Width of the circle in world units.</summary>
    public const float CircleWorldSize = 7f;
    /// <summary>Distance from the circle's centre to the middle of the track, where items and the picker sit, in world units.</summary>
    public const float TrackRadius = 2.5f;
    /// <summary>Width of the track band in world units.</summary>
    public const float TrackWidth = 1.2f;
    /// <summary>Radius of the plate inside the track, where the prize icon goes, in world units.</summary>
    public const float PlateRadius = 1.8f;
    /// <summary>Width of a coin item in world units.</summary>
    public const float ItemWorldSize = 1.1f;
    /// <summary>Width of the picker in world units (its glow included: the glow is part of its outline).</summary>
    public const float PickerWorldSize = 0.9f;
    /// <summary>Width of a flying ticket in world units, when drawn in the world.</summary>
    public const float TicketWorldSize = 1f;

    internal const int CirclePixels = 512;
    internal const int CoinPixels = 256;
    internal const int PickerPixels = 192;
    internal const int IconPixels = 128;
    internal const float UiPixelsPerUnit = 100f;

    private static readonly Lazy<Sprite> _circleBase = Cached("art/circle-base", CirclePixels / CircleWorldSize, BoardArt.CircleBase);
    private static readonly Lazy<Sprite> _circleTrack = Cached("art/circle-track", CirclePixels / CircleWorldSize, BoardArt.CircleTrack);
    private static readonly Lazy<Sprite> _picker = Cached("art/picker", PickerPixels / PickerWorldSize, BoardArt.Picker);
    private static readonly Lazy<Sprite> _ticket = Cached("art/ticket", 192 / TicketWorldSize, CoinArt.TicketPicture);
    private static readonly Lazy<Sprite> _sparkle = Cached("art/sparkle", 256f, EffectArt.Sparkle);
    private static readonly Lazy<Sprite> _glowDot = Cached("art/glow-dot", 128f, EffectArt.GlowDot);
    private static readonly Lazy<Sprite> _spinner = Cached("art/spinner", UiPixelsPerUnit, EffectArt.Spinner);
    private static readonly Lazy<Sprite> _titleLogo = Cached("art/title-logo", UiPixelsPerUnit, EffectArt.TitleLogo);
    private static readonly Lazy<Sprite> _giftBox = Cached("art/gift-box", UiPixelsPerUnit, IconArt.GiftBox);
    private static readonly Lazy<Sprite> _play = Icon("play", IconArt.Play);
    private static readonly Lazy<Sprite> _home = Icon("home", IconArt.Home);
    private static readonly Lazy<Sprite> _restart = Icon("restart", IconArt.Restart);
    private static readonly Lazy<Sprite> _video = Icon("video", IconArt.Video);
    private static readonly Lazy<Sprite> _close = Icon("close", IconArt.Close);
    private static readonly Lazy<Sprite> _back = Icon("back", IconArt.Back);
    private static readonly Lazy<Sprite> _wallet = Icon("wallet", IconArt.Wallet);
    private static readonly Lazy<Sprite> _settings = Icon("settings", IconArt.Settings);
    private static readonly ConcurrentDictionary<(int, string), Lazy<Sprite>> _coins = new();
    private static readonly Lazy<Sprite> _music = Icon("music", IconArt.Music);
    private static readonly Lazy<Sprite> _speaker = Icon("speaker", IconArt.Speaker);
    private static readonly Lazy<Sprite> _switchOn = new(() => IconArt.SwitchTrack(true).ToSprite("art/switch-on", UiPixelsPerUnit));
    private static readonly Lazy<Sprite> _switchOff = new(() => IconArt.SwitchTrack(false).ToSprite("art/switch-off", UiPixelsPerUnit));

    /// <summary>
    /// Where painted pictures are kept between runs (a folder of the player's data); null paints
    /// every picture afresh. Set once at start-up, before any picture is asked for.
    /// </summary>
    public static string? CacheFolder { get; set; }

    /// <summary>512 px, 7 world units: the circle's fixed disc with its rim, track groove and centre plate.</summary>
    public static Sprite CircleBase => _circleBase.Value;

    /// <summary>
    /// 512 px, 7 world units, drawn over <see cref="CircleBase"/> at the same centre: the track band the
    /// picker runs on, on the circle's rotating part; its marks show the turn.
    /// </summary>
    public static Sprite CircleTrack => _circleTrack.Value;

    /// <summary>192 px, 0.9 world units: the glowing bead that must cover the coin; sits on the track at <see cref="TrackRadius"/>.</summary>
    public static Sprite Picker => _picker.Value;

    /// <summary>192 × 128 px, 1 world unit wide: a flying ticket, also the ticket balance's icon (UI).</summary>
    public static Sprite Ticket => _ticket.Value;

    /// <summary>128 px, 0.5 world units: a four-point sparkle for particles and reward bursts; white and gold, tintable.</summary>
    public static Sprite Sparkle => _sparkle.Value;

    /// <summary>128 px, 1 world unit: a soft white glow dot, meant to be tinted and laid behind things.</summary>
    public static Sprite GlowDot => _glowDot.Value;

    /// <summary>256 px (UI): the loading overlay's arc; the host turns it.</summary>
    public static Sprite Spinner => _spinner.Value;

    /// <summary>1024 × 384 px (UI): the login screen's "CoinOrbit" wordmark with an orbiting coin.</summary>
    public static Sprite TitleLogo => _titleLogo.Value;

    /// <summary>256 px (UI): the prize box of the box reel and its popup.</summary>
    public static Sprite GiftBox => _giftBox.Value;

    /// <summary>128 px (UI) button icons: light glyphs with a soft shadow, tintable through the image colour.</summary>
    public static Sprite IconPlay => _play.Value;
    public static Sprite IconHome => _home.Value;
    public static Sprite IconRestart => _restart.Value;
    public static Sprite IconVideo => _video.Value;
    public static Sprite IconClose => _close.Value;
    public static Sprite IconBack => _back.Value;
    public static Sprite IconWallet => _wallet.Value;
    public static Sprite IconSettings => _settings.Value;
    public static Sprite IconMusic => _music.Value;
    public static Sprite IconSound => _speaker.Value;

    /// <summary>192 × 96 px (UI): an on/off switch's track when on (mint) and off (muted).</summary>
    public static Sprite SwitchOn => _switchOn.Value;
    public static Sprite SwitchOff => _switchOff.Value;

    /// <summary>
    /// 256 px, 1.1 world units: the icon of coin <paramref name="index"/> of the coin table, painted with
    /// its <paramref name="symbol"/>. Index 0 is the ticket coin and is drawn as a ticket; every other
    /// index has its own colour and emblem.
    /// </summary>
    public static Sprite CoinIcon(int index, string symbol)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var key = (index, symbol ?? "");
        return _coins.GetOrAdd(key, k => new Lazy<Sprite>(() =>
            ArtCache.Get(CacheFolder, $"art/coin-{k.Item1}-{k.Item2}", CoinPixels / ItemWorldSize, () => CoinArt.CoinIcon(k.Item1, k.Item2)))).Value;
    }

    /// <summary>The fixed pictures (every one but the coin icons), painted now if not yet.</summary>
    public static IReadOnlyList<Sprite> Pictures =>
    [
        CircleBase, CircleTrack, Picker, Ticket, Sparkle, GlowDot, Spinner, TitleLogo, GiftBox,
        IconPlay, IconHome, IconRestart, IconVideo, IconClose, IconBack, IconWallet, IconSettings,
    ];

    /// <summary>Every picture painted so far (fixed ones and coin icons), for a host to upload ahead of drawing.</summary>
    public static IEnumerable<Sprite> Painted
    {
        get
        {
            Lazy<Sprite>[] fixedOnes =
            [
                _circleBase, _circleTrack, _picker, _ticket, _sparkle, _glowDot, _spinner, _titleLogo, _giftBox,
                _play, _home, _restart, _video, _close, _back, _wallet, _settings,
            ];
            foreach (var lazy in fixedOnes)
                if (lazy.IsValueCreated) yield return lazy.Value;
            foreach (var lazy in _coins.Values)
                if (lazy.IsValueCreated) yield return lazy.Value;
        }
    }

    /// <summary>
    /// Paints every fixed picture and the icons of the given coin symbols (by index) before the first
    /// frame needs them. Pictures are independent pixel buffers, so they are painted side by side on
    /// the thread pool; this returns when all are done, and later reads are plain cache hits.
    /// </summary>
    public static void Warm(IReadOnlyList<string> coinSymbols)
    {
        ArgumentNullException.ThrowIfNull(coinSymbols);
        // the largest first, so no core is left with a big one at the end
        var jobs = new List<Func<Sprite>>
        {
            () => TitleLogo, () => CircleBase, () => CircleTrack, () => Ticket, () => GiftBox, () => Spinner,
            () => Picker, () => Sparkle, () => GlowDot, () => IconPlay, () => IconHome, () => IconRestart,
            () => IconVideo, () => IconClose, () => IconBack, () => IconWallet, () => IconSettings,
        };
        for (int i = 0; i < coinSymbols.Count; i++)
        {
            int index = i;
            string symbol = coinSymbols[i] ?? "";
            jobs.Insert(3, () => CoinIcon(index, symbol));
        }
        Parallel.ForEach(jobs, job => job());
    }

    private static Lazy<Sprite> Icon(string name, Action<SpritePainter> paint) => Cached("art/icon-" + name, UiPixelsPerUnit, () =>
    {
        var p = new SpritePainter(IconPixels, IconPixels);
        paint(p);
        IconArt.Finish(p);
        return p;
    });

    private static Lazy<Sprite> Cached(string name, float pixelsPerUnit, Func<SpritePainter> paint) =>
        new(() => ArtCache.Get(CacheFolder, name, pixelsPerUnit, paint));
}
