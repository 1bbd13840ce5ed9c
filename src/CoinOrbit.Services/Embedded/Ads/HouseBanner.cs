/*
 * Draws an ad strip on its own canvas and keeps its visibility in step with the loaded, hidden and
 * destroyed flags. HouseAds supplies the load delay, the fail switch, the world and the count of
 * live banners. LoadAd just schedules LoadDue, which builds a canvas if no usable one exists and
 * then applies the latest Show or Hide. A banner made ahead carries no ad unit and is not counted
 * until HandOut runs.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>
/// A house banner: a strip at the top of the window once it has loaded. The SDK makes the
/// standard one ahead, strip built and hidden, so its load only shows it.
/// </summary>
internal sealed class HouseBanner : BannerView
{
    private readonly HouseAds _sdk;
    private readonly AdSize _size;
    private readonly AdPosition _position;
    /// <summary>
    /// One delegate kept for the banner's life, so repeated LoadAd calls create no new ones.
    /// </summary>
    private readonly Action _loadDue;
    private GameObject? _canvas;
    private bool _loaded;
    private bool _hidden;
    private bool _destroyed;

    private HouseBanner(HouseAds sdk, AdSize size, AdPosition position)
    {
        this._sdk = sdk;
        this._size = size;
        this._position = position;
        _loadDue = LoadDue;
    }

    public HouseBanner(HouseAds sdk, string adUnitId, AdSize size, AdPosition position)
        : this(sdk, size, position) => HandOut(adUnitId);

    /// <summary>A banner nobody has asked for yet, its strip built and hidden.</summary>
    public static HouseBanner MadeAhead(HouseAds sdk, AdSize size, AdPosition position)
    {
        var banner = new HouseBanner(sdk, size, position);
        banner._canvas = banner.Build();
        banner._canvas.SetActive(false);
        return banner;
    }

    public string AdUnitId { get; private set; } = "";

    /// <summary>Its strip has gone (a banner made ahead whose strip was destroyed is of no use).</summary>
    public bool IsDestroyed => _destroyed || _canvas is { IsDestroyed: true };

    public bool Fits(AdSize size, AdPosition position) => size == _size && position == _position;

    /// <summary>Given to the game for an ad unit: from now on it counts as a live banner.</summary>
    public void HandOut(string adUnitId)
    {
        AdUnitId = adUnitId;
        _sdk.LiveBanners++;
    }

    /// <summary>
    /// A canvas destroyed from outside also counts as not showing, even while the flags still say
    /// loaded and visible.
    /// </summary>
    public override bool IsShowing => _loaded && !_destroyed && !_hidden && _canvas is { IsDestroyed: false };

    public override float ScreenHeight => IsShowing ? _size.Height * HouseAds.UnitsPerSizeUnit : 0f;

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _sdk.After(_sdk.LoadSeconds, _loadDue);
    }

    /// <summary>
    /// Several LoadAd calls may each schedule this; the first success sets _loaded and later ones
    /// return. With the fail switch on no flag changes, so a later LoadAd can still succeed.
    /// </summary>
    private void LoadDue()
    {
        if (_destroyed || _loaded || _sdk.FailLoad)
        {
            return;
        }

        _loaded = true;
        // True for a canvas never built and for one already destroyed; a strip made ahead is
        // reused.
        if (_canvas is not { IsDestroyed: false })
        {
            _canvas = Build();
        }

        _canvas.SetActive(!_hidden);
    }

    public override void Show()
    {
        // Recorded even before the load, because LoadDue reads it to decide whether the strip
        // appears.
        _hidden = false;
        if (_loaded)
        {
            _canvas?.SetActive(true);
        }
    }

    public override void Hide()
    {
        _hidden = true;
        _canvas?.SetActive(false);
    }

    public override void Destroy()
    {
        // Keeps a second call from lowering LiveBanners again.
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        _sdk.LiveBanners--;
        if (_canvas is not null)
        {
            _sdk.World.Destroy(_canvas);
            _canvas = null;
        }
    }

    private GameObject Build()
    {
        var world = _sdk.World;
        var root = UiKit.Canvas(world, "HouseBanner", _sdk.BannerSortingOrder);
        // The strip must outlive scene changes, so it stays until Destroy removes it.
        world.DontDestroyOnLoad(root);
        float w = _size.Width * HouseAds.UnitsPerSizeUnit;
        float h = _size.Height * HouseAds.UnitsPerSizeUnit;
        // Coordinates are the strip's centre, with y growing upwards: at screen height 1920 and h
        // 100, bottom gives 50, centre 960 and the remaining positions 1870.
        float y = _position is AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight ? h / 2
            : _position == AdPosition.Center ? world.ScreenHeight / 2 : world.ScreenHeight - h / 2;
        float x = _position is AdPosition.TopLeft or AdPosition.BottomLeft ? w / 2
            : _position is AdPosition.TopRight or AdPosition.BottomRight ? world.ScreenWidth - w / 2 : world.ScreenWidth / 2;

        var strip = UiKit.At(root, "Banner", x, y, w, h);
        var bg = UiKit.Image(strip, Palette.Paper, 0);
        bg.outlineColor = Palette.LineStrong;
        bg.outlineWidth = 2;
        // Offsets run from the strip's centre: the tag covers 14 to 90 from the left edge, the
        // icon 105 to 185, and the texts start at 205 and stop 55 short of the right edge.
        var tag = UiKit.Panel(strip, "AdTag", new Vector2(-w / 2 + 52, 0), new Vector2(76, 44), Palette.Gold, 10);
        tag.raycastTarget = false;
        UiKit.Label(tag.gameObject, "Text", "AD", 28, Palette.Night, Vector2.Zero, new Vector2(76, 44), bold: true);
        UiKit.Picture(strip, "Icon", GameArt.Ticket, new Vector2(-w / 2 + 145, 0), new Vector2(80, 56), preserveAspect: true);
        var title = UiKit.Label(strip, "Title", "CoinOrbit: tap in time, collect coins", 32, Palette.Ink, new Vector2(75, 18),
            new Vector2(w - 260, 46), bold: true, align: TextAnchor.MiddleLeft);
        title.bestFit = true;
        title.wrap = false;
        var note = UiKit.Label(strip, "Note", "House ad of this game · no network, no tracking", 25, Palette.Muted, new Vector2(75, -24),
            new Vector2(w - 260, 36), align: TextAnchor.MiddleLeft);
        note.bestFit = true;
        note.wrap = false;
        return root;
    }
}
