/*
 * Checks how the round is laid out and what it awards: camera size, circle and item scale, the
 * order of item places, prize icons and the reward popup. The camera test builds a bare world and
 * ticks it once, while the others use `GameplayScene`, which supplies the game manager, wallet
 * balances, log and audio cues. Tests that need an item on the track first call
 * `StartAndWaitPlayable`; prize tests choose a prize directly with `setInitialCircle`. The popup
 * test wires its own UI objects and a fake reel, then activates the popup to trigger its setup.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The camera fit, the circle's size, the item places and the prize box popup.</summary>
public sealed class CircleSetupTests
{
    [Theory]
    [InlineData(1080f, 1920f, 10f, 9.2444f)]
    [InlineData(1080f, 2400f, 10f, 11.5556f)]
    public void The_camera_fits_the_scene_width(float w, float h, float sceneWidth, float size)
    {
        var world = new World { ScreenWidth = w, ScreenHeight = h };
        var cam = world.CreateObject("cam");
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<CameraFitToScreen>().sceneWidth = sceneWidth;
        // The size is read only after a tick, which gives the fitting component its chance to run.
        world.Tick(1f / 60);
        // Half of 1.04 scene widths, times height over width: 5.2 × 1920 / 1080 = 9.2444, and 5.2
        // × 2400 / 1080 = 11.5556 for the taller screen.
        Assert.Equal(size, camera.orthographicSize, 3);
        // the visible width is 1.04 scene widths on any shape
        Assert.Equal(1.04f * sceneWidth, 2 * camera.orthographicSize * w / h, 3);
    }

    /// <summary>
    /// The cases 0.5 and 0.51 pin the switch between the two layouts: exactly 0.5 still counts as
    /// narrow.
    /// </summary>
    [Theory]
    [InlineData(0.51f, true)]
    [InlineData(0.5625f, true)]
    [InlineData(0.5f, false)]
    public void Wide_screens_shrink_the_circle_and_items_keep_the_width_of_a_coin_on_the_track(float aspect, bool wide)
    {
        using var s = new GameplayScene(tickets: 1000, screenWidth: aspect * 1920f);
        var gm = s.Gm;
        // A narrow screen keeps the prefab's own scale, so the expected value is read from the
        // prefab rather than repeated here.
        Assert.Equal(wide ? 0.095f : gm.ItemPrefab!.transform.localScale.X, gm.ItemScale, 5);
        Assert.Equal(wide ? 0.8f : 1f, gm.ResizeCircle!.transform.localScale.X, 5);

        s.StartAndWaitPlayable();
        var item = gm.item!.gameObject;
        var sr = item.GetComponent<SpriteRenderer>()!;
        // Drawn width is the sprite's size times the object's scale. It must equal a track coin,
        // which shrinks with the circle, so on a wide screen the target is 0.8 of `ItemWorldSize`.
        float drawn = sr.size!.Value.X * item.transform.localScale.X;
        float coin = CoinOrbit.Scenes.Art.GameArt.ItemWorldSize * gm.ResizeCircle.transform.localScale.X;
        Assert.Equal(coin, drawn, 3);
        // on its place on the track, unrotated, with a contact area of the picture's outline
        var place = gm.allSpawnPositions.Select(p => p.transform.position).OrderBy(p => Vector3.Distance(p, item.transform.position)).First();
        Assert.Equal(place.X, item.transform.position.X, 4);
        Assert.Equal(place.Y, item.transform.position.Y, 4);
        Assert.Equal(0f, item.transform.localAngle);
        Assert.True(item.GetComponent<CoinOrbit.Engine.Physics.PolygonCollider2D>()!.points.Length >= 3);
        Assert.Equal("pick", item.tag);
        Assert.Contains((s.World.ScreenWidth / s.World.ScreenHeight).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Log.Infos);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void The_shuffle_is_a_permutation_of_the_places(int r)
    {
        using var s = new GameplayScene();
        s.Gm.NewNumber(r);
        s.Gm.NewNumber2(r);
        // Sorted, the numbers must be exactly 0 to r - 1, which rules out gaps and repeats at
        // once; for r = 0 the list must be empty.
        Assert.Equal(Enumerable.Range(0, r), s.Gm.numbers.Order());
        Assert.Equal(Enumerable.Range(0, r), s.Gm.numbers2.Order());
    }

    [Fact]
    public void Items_visit_the_places_in_shuffled_order_then_again_from_its_start()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        // Leaves four places, so that ten picks go round the order more than twice.
        gm.allSpawnPositions.RemoveAt(4);
        // One more than the ten picks below, so the round still has an item to pick after the last
        // of them.
        gm.itemsToPick = 11;
        s.StartAndWaitPlayable();
        // Copied before the first pick, so the expected order stays fixed whatever happens to the
        // list during play.
        var order = gm.numbers.ToArray();
        Assert.Equal(4, order.Length);
        var visited = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            var at = gm.item!.transform.position;
            // Turns the item's position back into a place index. An item on none of the places
            // gives -1, which fails the comparison at the end.
            visited.Add(gm.allSpawnPositions.FindIndex(p => Vector3.Distance(p.transform.position, at) < 1e-3f));
            s.PickPerfectly();
        }

        // With four places, picks 0, 4 and 8 fall on `order[0]`, and pick 9 on `order[1]`: the
        // order repeats and is not shuffled again.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => order[i % 4]), visited);
    }

    [Fact]
    public void A_prize_of_tickets_shows_the_ticket_icon_and_pays_tickets()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        // Prize 0 is paid in tickets, which are shown by the second big image; the first big image
        // and the small ones must be hidden.
        gm.setInitialCircle(0);
        Assert.Equal("TK", gm.userRewardSymbol);
        Assert.False(gm.circleBigImages[0].gameObject.activeSelf);
        Assert.True(gm.circleBigImages[1].gameObject.activeSelf);
        Assert.All(gm.circleSmallImages, i => Assert.False(i.gameObject.activeSelf));
        Assert.Same(gm.allSpawnedBoxesSprites[0], gm.circleBigImages[1].sprite);
        gm.AddPrimaryRewardInToWallet();
        // The starting 1000 tickets plus a prize of 50; no round is started, so nothing else
        // changes the balance.
        Assert.Equal(1050f, s.Balance("TK"));
    }

    [Fact]
    public void Every_coin_of_the_table_has_its_own_icon()
    {
        using var s = new GameplayScene();
        var icons = s.Gm.allSpawnedBoxesSprites;
        Assert.Equal(s.Manager.gameSettings!.allCoinsData.Count, icons.Count);
        // Compared by reference, so two coins that share one sprite object are caught.
        Assert.Equal(icons.Count, icons.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    /// <summary>
    /// Supplies a fixed box reward of 0.5 TRX, so the popup's text can be checked without spinning
    /// a reel.
    /// </summary>
    private sealed class FakeReel : IPrizeReel
    {
        public GameObject? RewardPopUp { get; init; }
        public string? CurrentBoxReward => "0.5";
        public string? CurrentBoxSymbol => "TRX";
        public bool IsSpinning => false;
        public void ForwardButtonPressed() { }
    }

    [Fact]
    public void The_reward_popup_shows_the_circle_prize_icon_and_the_reel_box_text()
    {
        using var s = new GameplayScene();
        var gm = s.Gm;
        var popup = s.World.CreateUiObject("rewardPopUp");
        // Kept inactive while its fields are assigned, because activation is what fills the popup
        // and it needs the image, text and buttons by then.
        popup.SetActive(false);
        var boxes = popup.AddComponent<Boxes>();
        boxes.box2 = s.World.CreateUiObject("box2", popup).AddComponent<Image>();
        boxes.text = s.World.CreateUiObject("text", popup).AddComponent<Text>();
        boxes.playButton = s.World.CreateUiObject("playButton", popup);
        boxes.okButton = s.World.CreateUiObject("okButton", popup);
        boxes.playButton.SetActive(false);
        gm.snapController = new FakeReel { RewardPopUp = popup };
        // The icon follows this circle prize while the text follows the reel's box. Both sources
        // are set before activation, and the assertions check each separately.
        gm.setInitialCircle(3);
        // Drops cues from the setup, so the list compared below holds only what the activation
        // plays.
        s.Audio.Cues.Clear();

        popup.SetActive(true);
        Assert.Equal("You win reward of 0.5 TRX. So play game and get your reward.", boxes.text.text);
        Assert.Same(gm.allSpawnedBoxesSprites[3], boxes.box2.sprite);
        Assert.True(boxes.playButton.activeSelf);
        Assert.False(boxes.okButton.activeSelf);
        Assert.Equal(["play reward popup"], s.Audio.Cues);
        boxes.CompleteAnimClose();
        Assert.False(popup.activeSelf);
    }
}
