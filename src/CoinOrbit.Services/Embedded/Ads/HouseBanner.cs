using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>A house banner: a strip at the top of the window once it has loaded.</summary>
internal sealed class HouseBanner : BannerView
{
    private readonly HouseAds sdk;
    private readonly AdSize size;
    private readonly AdPosition position;
    private GameObject? canvas;
    private bool hidden;
    private bool destroyed;

    public HouseBanner(HouseAds sdk, string adUnitId, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        this.size = size;
        this.position = position;
        AdUnitId = adUnitId;
        sdk.LiveBanners++;
    }

    public string AdUnitId { get; }

    public override bool IsShowing => !destroyed && !hidden && canvas is { IsDestroyed: false };

    public override float ScreenHeight => IsShowing ? size.Height * HouseAds.UnitsPerSizeUnit : 0f;

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.After(sdk.LoadSeconds, () =>
        {
            if (destroyed || canvas is not null || sdk.FailLoad)
            {
                return;
            }

            canvas = Build();
            canvas.SetActive(!hidden);
        });
    }

    public override void Show()
    {
        hidden = false;
        canvas?.SetActive(true);
    }

    public override void Hide()
    {
        hidden = true;
        canvas?.SetActive(false);
    }

    public override void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        sdk.LiveBanners--;
        if (canvas is not null)
        {
            sdk.World.Destroy(canvas);
            canvas = null;
        }
    }

    private GameObject Build()
    {
        var world = sdk.World;
        var root = UiKit.Canvas(world, "HouseBanner", sdk.BannerSortingOrder);
        world.DontDestroyOnLoad(root);
        float w = size.Width * HouseAds.UnitsPerSizeUnit;
        float h = size.Height * HouseAds.UnitsPerSizeUnit;
        float y = position is AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight ? h / 2
            : position == AdPosition.Center ? world.ScreenHeight / 2 : world.ScreenHeight - h / 2;
        float x = position is AdPosition.TopLeft or AdPosition.BottomLeft ? w / 2
            : position is AdPosition.TopRight or AdPosition.BottomRight ? world.ScreenWidth - w / 2 : world.ScreenWidth / 2;

        var strip = UiKit.At(root, "Banner", x, y, w, h);
        var bg = UiKit.Image(strip, Palette.Paper, 0);
        bg.outlineColor = Palette.LineStrong;
        bg.outlineWidth = 2;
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
