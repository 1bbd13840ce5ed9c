using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Wallet;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the effects builder made.</summary>
internal sealed record EffectsHandle(UIManager RewardEffects, GameObject TicketLayer, IReadOnlyList<GameObject> TicketStarts, GameObject TicketTemplate);

/// <summary>
/// The reward effects (a pill with the coin and "+amount" that pops up under the circle's right
/// side and slides left under it) and the flying tickets, made on their own canvas above every
/// screen and flying to the balance.
/// </summary>
internal static class EffectsBuilder
{
    public static EffectsHandle Build(World world, GameObject uiPrefabs)
    {
        var canvas = UiKit.Canvas(world, "EffectsCanvas", GameLayers.Effects);

        // under the circle, clear of the picker's path and of the picks counter above it
        var panel = UiKit.At(canvas, "PanelRecivedReward", 700, 420, 380, 120);
        var hub = world.CreateObject("UIManager").AddComponent<UIManager>();
        hub.PanelRecivedReward = panel.rectTransform;
        hub.P_RewardItem = RewardTemplate(uiPrefabs);

        var tickets = UiKit.Canvas(world, "FlyingTickets", GameLayers.Tickets);
        var starts = new List<GameObject>(5);
        foreach (var (x, y) in new[] { (290f, 560f), (540f, 470f), (790f, 560f), (540f, 700f), (540f, 960f) })
        {
            starts.Add(UiKit.At(canvas, "TicketStart", x, y, 10, 10));
        }

        return new EffectsHandle(hub, tickets, starts, TicketTemplate(uiPrefabs));
    }

    private static RewardItem RewardTemplate(GameObject uiPrefabs)
    {
        // Across the 380 units, measured from the centre, the icon covers -180 to -80, the plus
        // -80 to -30 and the amount -40 to 180. Moving or widening one part means checking its
        // neighbours.
        var effect = UiKit.Rect(uiPrefabs, "RewardItem", Vector2.Zero, new Vector2(380, 120));
        var cg = effect.AddComponent<CanvasGroup>();
        var back = UiKit.Rect(effect, "Back", Vector2.Zero, new Vector2(380, 120));
        UiKit.Image(back, Palette.Night.WithAlpha(0.6f), 60, raycast: false);
        var icon = UiKit.Image(UiKit.Rect(effect, "Icon", new Vector2(-130, 0), new Vector2(100, 100)), Color.white, raycast: false);
        icon.preserveAspect = true;
        var plus = UiKit.Label(effect, "Plus", "+", 60, Palette.Mint, new Vector2(-55, 2), new Vector2(50, 100), bold: true);
        var amount = UiKit.Label(effect, "TxtRewardAmount", "", 52, Palette.Gold, new Vector2(70, 0), new Vector2(220, 100), bold: true,
            align: TextAnchor.MiddleLeft);
        amount.wrap = false; // one size for every amount: the pill grows to the text instead
        amount.shadowColor = Palette.Shadow;
        var reward = effect.AddComponent<RewardItem>();
        reward.CG = cg;
        reward.RT = effect.rectTransform;
        reward.TxtRewardAmount = amount;
        reward.ImgRewardIcon = icon;
        reward.Back = back.rectTransform;
        reward.Plus = plus.gameObject.rectTransform;
        return reward;
    }

    private static GameObject TicketTemplate(GameObject uiPrefabs)
    {
        var ticket = UiKit.Rect(uiPrefabs, "FlyingTicket", Vector2.Zero, new Vector2(111, 74));
        var img = UiKit.Image(ticket, Color.white, raycast: false);
        img.sprite = GameArt.Ticket;
        img.preserveAspect = true;
        // Matches the first key of Increase, so a ticket does not flash at full size before that
        // clip runs.
        ticket.transform.localScale = Vector3.Zero;
        var anim = ticket.AddComponent<Animator>();
        var increase = new AnimationClip("Increase", 0.3f);
        increase.Track(AnimatedProperty.Scale, "", Ease.OutBack).Key(0, 0f).Key(0.3f, 1f);
        // Decrease starts from scale 1, where Increase ends, so playing one after the other gives
        // no jump in size.
        var decrease = new AnimationClip("Decrease", 0.25f);
        decrease.Track(AnimatedProperty.Scale, "", Ease.InBack).Key(0, 1f).Key(0.25f, 0f);
        decrease.Track(AnimatedProperty.Alpha, "").Key(0, 1f).Key(0.25f, 0f);
        anim.AddState(increase);
        anim.AddState(decrease);
        var ticketAnim = ticket.AddComponent<TicketAnim>();
        ticketAnim.anim = anim;
        // The component hears about the end of both clips through this one listener.
        anim.onStateEnd.AddListener(ticketAnim.AnimationEnded);
        return ticket;
    }
}
