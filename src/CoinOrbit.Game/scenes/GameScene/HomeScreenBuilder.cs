/*
 * Builds the home screen under one root and returns its buttons, menu component and animator
 * unwired; GameSceneBuilder adds the click handlers and the animation-end handler. The animator
 * sits on the root and its two clips reach the controls by object name, so the names given in
 * Build and the paths in the clips have to match. GamePlayStart moves and fades the controls out,
 * and MenuStart starts from the values where that clip ends and brings them back to the positions
 * set in Build.
 */
using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the home screen builder made.</summary>
internal sealed record HomeScreenHandle(GameObject Root, HomeMenu Menu, Animator Animator, Button Quit, Button AddTickets, Button Play, Button Video)
{
    /// <summary>The labelled tiles that open the menu screens, by screen number.</summary>
    public required IReadOnlyDictionary<int, Button> ScreenTiles { get; init; }
}

/// <summary>
/// The home screen: title, the quit and "+" controls, PLAY with its ticket cost and the video
/// button. Its two animator states ("GamePlayStart", "MenuStart") move them out and back.
/// </summary>
internal static class HomeScreenBuilder
{
    public static HomeScreenHandle Build(GameObject canvas)
    {
        var home = UiKit.Fill(canvas, "HomeScreen");
        var menu = home.AddComponent<HomeMenu>();

        var quit = UiKit.RoundIconButton(home, "btn_Quit", GameArt.IconClose, 80, 1830, 96, Palette.Card);
        var plus = UiKit.Button(home, "btn_AddTickets", "+", new Vector2(970, 1830), new Vector2(72, 72), Palette.Mint, fontSize: 54,
            anchor: Vector2.Zero);
        // Half of the 72-unit side, which turns the square button into a circle. PLAY (85 of 170)
        // and the video button (50 of 100) get their round ends in the same way.
        plus.GetComponent<Image>()!.cornerRadius = 36;
        UiKit.Picture(home, "Title", GameArt.TitleLogo, new Vector2(540, 1600), new Vector2(720, 270), preserveAspect: true, anchor: Vector2.Zero);

        UiKit.Label(home, "Hint", "Tap when the picker covers the coin", 34, Palette.TextDim, new Vector2(540, 452), new Vector2(900, 50),
            anchor: Vector2.Zero);
        var play = UiKit.At(home, "btn_Play", 540, 300, 600, 170);
        var playBg = UiKit.Image(play, Palette.Gold, 85);
        playBg.outlineColor = Color.Hex("#FFE08A");
        playBg.outlineWidth = 4;
        var playButton = play.AddComponent<Button>();
        playButton.targetGraphic = playBg;
        UiKit.Picture(play, "Icon", GameArt.IconPlay, new Vector2(-175, 0), new Vector2(96, 96), Palette.Night);
        UiKit.Label(play, "Text", "PLAY", 72, Palette.Night, new Vector2(10, 18), new Vector2(260, 90), bold: true);
        var cost = UiKit.Rect(play, "Cost", new Vector2(28, -42), new Vector2(240, 44));
        // The label starts with GameManager.GameCost so that it shows a price at once; the
        // component's gm is set later by GameSceneBuilder, which finds this object by the path
        // "btn_Play/Cost".
        var price = cost.AddComponent<PlayCost>();
        price.ticketIcon = UiKit.Picture(cost, "TicketIcon", GameArt.Ticket, new Vector2(-62, 0), new Vector2(54, 36), preserveAspect: true).gameObject;
        price.label = UiKit.Label(cost, "Text", GameManager.GameCost.ToString(CultureInfo.InvariantCulture), 34,
            Palette.Night.WithAlpha(0.8f), new Vector2(20, 0), new Vector2(110, 44), bold: true, align: TextAnchor.MiddleLeft);

        var video = UiKit.At(home, "btn_Video", 540, 130, 560, 100);
        var videoBg = UiKit.Image(video, Palette.Coral, 50);
        var videoButton = video.AddComponent<Button>();
        videoButton.targetGraphic = videoBg;
        UiKit.Picture(video, "Icon", GameArt.IconVideo, new Vector2(-215, 0), new Vector2(68, 68), Palette.Text);
        // The amount is fixed text here, whereas the PLAY cost is taken from a GameManager
        // constant.
        UiKit.Label(video, "Text", "Watch a video  +100", 38, Palette.Text, new Vector2(35, 0), new Vector2(420, 80), bold: true);

        // the menu screens: beside the title, and in the free corners either side of PLAY
        var tiles = new Dictionary<int, Button>
        {
            [ScreenIds.Settings] = UiKit.IconTile(home, "btn_Settings", "Settings", GameArt.IconSettings, "", 100, 1600, Palette.Card),
            [ScreenIds.Info] = UiKit.IconTile(home, "btn_Info", "Info", null, "i", 980, 1600, Palette.Card),
            [ScreenIds.Playing] = UiKit.IconTile(home, "btn_PrizeReel", "Prize box", GameArt.GiftBox, "", 120, 390, Palette.Card),
            [ScreenIds.Store] = UiKit.IconTile(home, "btn_Store", "Store", GameArt.Ticket, "", 120, 200, Palette.Card),
            [ScreenIds.Wallet] = UiKit.IconTile(home, "btn_Wallet", "Wallet", GameArt.IconWallet, "", 960, 390, Palette.Card),
            [ScreenIds.RewardHistory] = UiKit.IconTile(home, "btn_RewardHistory", "History", GameArt.IconRestart, "", 960, 200, Palette.Card),
        };

        // Because the animator is on the root, "Title" in a track means its child of that name and
        // an empty path means the root itself.
        var animator = home.AddComponent<Animator>();
        animator.AddState(GamePlayStartClip());
        animator.AddState(MenuStartClip());
        return new HomeScreenHandle(home, menu, animator, quit, plus, playButton, videoButton) { ScreenTiles = tiles };
    }

    /// <summary>
    /// Controls that only fade and stay where they are. The title, PLAY and the video button are
    /// left out because they have alpha tracks of their own beside their movement. A new tile needs
    /// its object name here, or it would stay visible while the rest fades.
    /// </summary>
    private static readonly string[] MenuFades =
        ["btn_Quit", "btn_AddTickets", "Hint", "btn_Settings", "btn_Info", "btn_PrizeReel", "btn_Store", "btn_Wallet", "btn_RewardHistory"];

    private static AnimationClip GamePlayStartClip()
    {
        // Seconds. The fades end at different shares of it: the small controls at 0.27, the video
        // button at 0.315, the title at 0.36 and PLAY at the full 0.45.
        const float L = 0.45f;
        var clip = new AnimationClip("GamePlayStart", L);
        // The first key repeats the resting position from Build, so moving the title, PLAY or the
        // video button there means changing both clips too, or the control jumps when a clip
        // starts. The title rises by 220 units, PLAY sinks by 210 and the video button by 170.
        clip.Track(AnimatedProperty.AnchoredPosition, "Title", Ease.InQuad).Key(0, new Vector2(540, 1600)).Key(L, new Vector2(540, 1820));
        clip.Track(AnimatedProperty.Alpha, "Title").Key(0, 1f).Key(L * 0.8f, 0f);
        clip.Track(AnimatedProperty.AnchoredPosition, "btn_Play", Ease.InBack).Key(0, new Vector2(540, 300)).Key(L, new Vector2(540, 90));
        clip.Track(AnimatedProperty.Alpha, "btn_Play").Key(0, 1f).Key(L, 0f);
        clip.Track(AnimatedProperty.AnchoredPosition, "btn_Video", Ease.InQuad).Key(0, new Vector2(540, 130)).Key(L, new Vector2(540, -40));
        clip.Track(AnimatedProperty.Alpha, "btn_Video").Key(0, 1f).Key(L * 0.7f, 0f);
        foreach (var path in MenuFades)
        {
            clip.Track(AnimatedProperty.Alpha, path).Key(0, 1f).Key(L * 0.6f, 0f);
        }

        return clip;
    }

    private static AnimationClip MenuStartClip()
    {
        const float L = 0.5f;
        var clip = new AnimationClip("MenuStart", L);
        // Switches the root on at time 0, so the controls can be seen coming back even if the home
        // screen was turned off after the game started.
        clip.Track(AnimatedProperty.Active, "").Key(0, 1f);
        clip.Track(AnimatedProperty.AnchoredPosition, "Title", Ease.OutBack).Key(0, new Vector2(540, 1820)).Key(L, new Vector2(540, 1600));
        clip.Track(AnimatedProperty.Alpha, "Title").Key(0, 0f).Key(L, 1f);
        clip.Track(AnimatedProperty.AnchoredPosition, "btn_Play", Ease.OutBack).Key(0, new Vector2(540, 90)).Key(L, new Vector2(540, 300));
        clip.Track(AnimatedProperty.Alpha, "btn_Play").Key(0, 0f).Key(L, 1f);
        clip.Track(AnimatedProperty.AnchoredPosition, "btn_Video", Ease.OutBack).Key(0, new Vector2(540, -40)).Key(L, new Vector2(540, 130));
        clip.Track(AnimatedProperty.Alpha, "btn_Video").Key(0, 0f).Key(L, 1f);
        // Here the fades take the whole 0.5 s, so the small controls become fully visible just as
        // the title and the two large buttons arrive.
        foreach (var path in MenuFades)
        {
            clip.Track(AnimatedProperty.Alpha, path).Key(0, 0f).Key(L, 1f);
        }

        return clip;
    }
}
