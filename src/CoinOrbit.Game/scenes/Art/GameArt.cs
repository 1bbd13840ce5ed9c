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

    private static readonly Lazy<Sprite> PaintedCircleBase = Cached("art/circle-base", CirclePixels / CircleWorldSize, BoardArt.CircleBase);
    private static readonly Lazy<Sprite> PaintedCircleTrack = Cached("art/circle-track", CirclePixels / CircleWorldSize, BoardArt.CircleTrack);
    private static readonly Lazy<Sprite> PaintedPicker = Cached("art/picker", PickerPixels / PickerWorldSize, BoardArt.Picker);
    private static readonly Lazy<Sprite> PaintedTicket = Cached("art/ticket", 192 / TicketWorldSize, CoinArt.TicketPicture);
    private static readonly Lazy<Sprite> PaintedSparkle = Cached("art/sparkle", 256f, EffectArt.Sparkle);
    private static readonly Lazy<Sprite> PaintedGlowDot = Cached("art/glow-dot", 128f, EffectArt.GlowDot);
    private static readonly Lazy<Sprite> PaintedSpinner = Cached("art/spinner", UiPixelsPerUnit, EffectArt.Spinner);
    private static readonly Lazy<Sprite> PaintedTitleLogo = Cached("art/title-logo", UiPixelsPerUnit, EffectArt.TitleLogo);
    private static readonly Lazy<Sprite> PaintedGiftBox = Cached("art/gift-box", UiPixelsPerUnit, IconArt.GiftBox);
    private static readonly Lazy<Sprite> PaintedPlay = Icon("play", IconArt.Play);
    private static readonly Lazy<Sprite> PaintedHome = Icon("home", IconArt.Home);
    private static readonly Lazy<Sprite> PaintedRestart = Icon("restart", IconArt.Restart);
    private static readonly Lazy<Sprite> PaintedVideo = Icon("video", IconArt.Video);
    private static readonly Lazy<Sprite> PaintedClose = Icon("close", IconArt.Close);
    private static readonly Lazy<Sprite> PaintedBack = Icon("back", IconArt.Back);
    private static readonly Lazy<Sprite> PaintedWallet = Icon("wallet", IconArt.Wallet);
    private static readonly Lazy<Sprite> PaintedSettings = Icon("settings", IconArt.Settings);
    private static readonly ConcurrentDictionary<(int, string), Lazy<Sprite>> PaintedCoins = new();
    private static readonly Lazy<Sprite> PaintedMusic = Icon("music", IconArt.Music);
    private static readonly Lazy<Sprite> PaintedSpeaker = Icon("speaker", IconArt.Speaker);
    private static readonly Lazy<Sprite> PaintedSwitchOn = new(() => IconArt.SwitchTrack(true).ToSprite("art/switch-on", UiPixelsPerUnit));
    private static readonly Lazy<Sprite> PaintedSwitchOff = new(() => IconArt.SwitchTrack(false).ToSprite("art/switch-off", UiPixelsPerUnit));

    private static string? _cacheFolder;

    /// <summary>
    /// Where painted pictures are kept between runs (a folder of the player's data); null paints
    /// every picture afresh. Chosen once, through <see cref="UseCacheFolder"/>.
    /// </summary>
    public static string? CacheFolder => Volatile.Read(ref _cacheFolder);

    /// <summary>
    /// Chooses <see cref="CacheFolder"/> at start-up, before any picture is asked for: the pictures
    /// are shared by every world of the process, so none may come from another folder.
    /// </summary>
    public static void UseCacheFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (Painted.Any()) throw new InvalidOperationException("Pictures were painted already; the cache folder is chosen before the first.");
        var held = Interlocked.CompareExchange(ref _cacheFolder, folder, null);
        if (held != null && held != folder) throw new InvalidOperationException($"The cache folder is {held} already.");
    }

    /// <summary>512 px, 7 world units: the circle's fixed disc with its rim, track groove and centre plate.</summary>
    public static Sprite CircleBase => PaintedCircleBase.Value;

    /// <summary>
    /// 512 px, 7 world units, drawn over <see cref="CircleBase"/> at the same centre: the track band the
    /// picker runs on, on the circle's rotating part; its marks show the turn.
    /// </summary>
    public static Sprite CircleTrack => PaintedCircleTrack.Value;

    /// <summary>192 px, 0.9 world units: the glowing bead that must cover the coin; sits on the track at <see cref="TrackRadius"/>.</summary>
    public static Sprite Picker => PaintedPicker.Value;

    /// <summary>192 × 128 px, 1 world unit wide: a flying ticket, also the ticket balance's icon (UI).</summary>
    public static Sprite Ticket => PaintedTicket.Value;

    /// <summary>128 px, 0.5 world units: a four-point sparkle for particles and reward bursts; white and gold, tintable.</summary>
    public static Sprite Sparkle => PaintedSparkle.Value;

    /// <summary>128 px, 1 world unit: a soft white glow dot, meant to be tinted and laid behind things.</summary>
    public static Sprite GlowDot => PaintedGlowDot.Value;

    /// <summary>256 px (UI): the loading overlay's arc; the host turns it.</summary>
    public static Sprite Spinner => PaintedSpinner.Value;

    /// <summary>1024 × 384 px (UI): the login screen's "CoinOrbit" wordmark with an orbiting coin.</summary>
    public static Sprite TitleLogo => PaintedTitleLogo.Value;

    /// <summary>256 px (UI): the prize box of the box reel and its popup.</summary>
    public static Sprite GiftBox => PaintedGiftBox.Value;

    /// <summary>128 px (UI) button icons: light glyphs with a soft shadow, tintable through the image colour.</summary>
    public static Sprite IconPlay => PaintedPlay.Value;
    public static Sprite IconHome => PaintedHome.Value;
    public static Sprite IconRestart => PaintedRestart.Value;
    public static Sprite IconVideo => PaintedVideo.Value;
    public static Sprite IconClose => PaintedClose.Value;
    public static Sprite IconBack => PaintedBack.Value;
    public static Sprite IconWallet => PaintedWallet.Value;
    public static Sprite IconSettings => PaintedSettings.Value;
    public static Sprite IconMusic => PaintedMusic.Value;
    public static Sprite IconSound => PaintedSpeaker.Value;

    /// <summary>192 × 96 px (UI): an on/off switch's track when on (mint) and off (muted).</summary>
    public static Sprite SwitchOn => PaintedSwitchOn.Value;
    public static Sprite SwitchOff => PaintedSwitchOff.Value;

    /// <summary>
    /// 256 px, 1.1 world units: the icon of coin <paramref name="index"/> of the coin table, painted with
    /// its <paramref name="symbol"/>. Index 0 is the ticket coin and is drawn as a ticket; every other
    /// index has its own colour and emblem.
    /// </summary>
    public static Sprite CoinIcon(int index, string symbol)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var key = (index, symbol ?? "");
        return PaintedCoins.GetOrAdd(key, k => new Lazy<Sprite>(() =>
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
                PaintedCircleBase, PaintedCircleTrack, PaintedPicker, PaintedTicket, PaintedSparkle, PaintedGlowDot, PaintedSpinner, PaintedTitleLogo, PaintedGiftBox,
                PaintedPlay, PaintedHome, PaintedRestart, PaintedVideo, PaintedClose, PaintedBack, PaintedWallet, PaintedSettings,
            ];
            foreach (var lazy in fixedOnes)
                if (lazy.IsValueCreated) yield return lazy.Value;
            foreach (var lazy in PaintedCoins.Values)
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
