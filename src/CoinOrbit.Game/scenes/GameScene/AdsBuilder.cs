using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Monetization;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the ads builder made.</summary>
internal sealed record AdsHandle(ADSController Ads, Purchaser Purchaser, BannerInset Inset, VideoButtonState VideoButtons);

/// <summary>
/// The ads layer of the scene: the ad controller (the SDK draws its banner and videos on its own
/// canvases), what keeps the top bar clear of the banner, the look of the video controls, and the
/// purchase controller, which lives on for the rest of the run.
/// </summary>
internal static class AdsBuilder
{
    public static AdsHandle Build(World world, IEnumerable<GameObject> topBar, IEnumerable<Button> videoButtons)
    {
        var host = world.CreateObject("ADSController");
        var ads = host.AddComponent<ADSController>();
        var inset = host.AddComponent<BannerInset>();
        inset.targets.AddRange(topBar.Select(t => t.rectTransform!));
        var look = host.AddComponent<VideoButtonState>();
        look.buttons.AddRange(videoButtons);
        var purchaser = world.CreateObject("Purchaser").AddComponent<Purchaser>();
        return new AdsHandle(ads, purchaser, inset, look);
    }
}
