/*
 * Builds the prize box screen with its vertical snapping reel, swipe area and win popup, plus the
 * boxes that run on the reel. Build wires the scroll view, snap controller, swipe handler and
 * screen component to the same objects, and gets the popup from Popup and each box from Box. The
 * boxes are created inactive under a separate parent, so the reel has no children when Build
 * returns; they must be moved onto it and activated before a spin. The screen and its popup also
 * start inactive.
 */
using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Menus;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the prize box reel builder made.</summary>
internal sealed record PrizeReelHandle(GameObject Root, PrizeReelScreen Screen, ScrollRectSnapController Reel, Boxes Popup,
    Button Close, Button PlayFree, Button Later, IReadOnlyList<GameObject> Boxes);

/// <summary>
/// The prize box screen: the player's points, the reel's window in a gold frame with the swipe
/// hint under it, and the won box's popup. The boxes themselves are parked under the game's box
/// parent until the screen opens.
/// </summary>
internal static class PrizeReelBuilder
{
    /// <summary>Boxes on the reel: a spin stops between snap index 50 and n − 4, so 60 gives seven stops.</summary>
    public const int BoxCount = 60;

    /// <summary>One box; with the spacing the snap window is 200 units either side, far above the glide's 50.</summary>
    public static readonly Vector2 Cell = new(520, 360);
    /// <summary>
    /// One step along the reel is 360 + 40 = 400 units, and 60 boxes take 60 * 360 + 59 * 40 =
    /// 23,960 in all.
    /// </summary>
    public const float Spacing = 40;

    /// <summary>Glide rate per second: a spin of about fifty boxes settles in about two seconds.</summary>
    public const float GlideRate = 3f;

    /// <summary>
    /// The cost is only printed on the screen here, not charged. The tick sound may be null, in
    /// which case the boxes get an audio source without a clip.
    /// </summary>
    public static PrizeReelHandle Build(GameObject canvas, GameObject boxParent, AudioClip? tick, Sprite firstIcon, int spinCost)
    {
        var root = UiKit.Fill(canvas, "ScrollerScreen");
        UiKit.Image(root, Palette.Night);
        UiKit.Label(root, "Title", "Prize box", 76, Palette.Gold, new Vector2(540, 1760), new Vector2(700, 110), bold: true,
            anchor: Vector2.Zero).shadowColor = Palette.Shadow;
        var close = UiKit.CloseIcon(root, new Vector2(440, 800));

        var pointsPill = UiKit.At(root, "Points", 540, 1610, 520, 90);
        var pill = UiKit.Image(pointsPill, Palette.Card, 45, raycast: false);
        pill.outlineColor = Palette.CardLight;
        pill.outlineWidth = 3;
        var points = UiKit.Label(pointsPill, "pointsTxt", "", 46, Palette.Text, Vector2.Zero, new Vector2(480, 80), bold: true);
        points.bestFit = true;

        // The frame is 70 larger than a cell each way, so a border of 35 shows around the window,
        // which is created after it and shares its centre.
        var frame = UiKit.At(root, "ReelFrame", 540, 1040, Cell.X + 70, Cell.Y + 70);
        UiKit.Glow(frame, "Glow", Vector2.Zero, Cell.X + 420, Palette.Gold.WithAlpha(0.25f));
        UiKit.Sheet(frame, Palette.Gold).raycastTarget = false;

        var window = UiKit.At(root, "Window", 540, 1040, Cell.X, Cell.Y);
        var scroll = window.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        // With inertia off the scroll view does not coast by itself and compete with the snap
        // controller's glide.
        scroll.inertia = false;
        var reelObject = UiKit.Rect(window, "Reel", Vector2.Zero, Cell);
        var grid = reelObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = Cell;
        grid.spacing = new Vector2(0, Spacing);
        scroll.content = reelObject.rectTransform;
        var reel = reelObject.AddComponent<ScrollRectSnapController>();
        // The controller gets the same cell size and spacing as the grid above. If the two differ,
        // the snap points no longer fall on the centres of the boxes.
        reel.cellSizeX = Cell.X;
        reel.cellSizeY = Cell.Y;
        reel.spacing = Spacing;
        reel.lerpingSpeed = GlideRate;
        reel.focusedElementScale = 1f;
        // Boxes out of focus shrink to 0.7, so a cell of 520 by 360 appears as 364 by 252.
        reel.unfocusedElementsScale = 0.7f;
        reel.horizontalList = false;

        // a hint, not a control: no button face, the gesture's arrow beside the words
        var tutorial = UiKit.At(root, "tutorialImage", 540, 690, 620, 120);
        UiKit.Image(tutorial, Color.clear, raycast: false);
        var arrow = UiKit.Picture(tutorial, "Arrow", GameArt.IconBack, new Vector2(-215, 0), new Vector2(64, 64), Palette.Sky);
        arrow.transform.localAngle = 90f;
        UiKit.Label(tutorial, "Text", "Drag the reel down to spin", 40, Palette.Sky, new Vector2(45, 0), new Vector2(480, 90));
        // The number is grouped by the player's culture, so 1500 reads 1,500 in US English. It is
        // formatted once, when the screen is built.
        UiKit.Label(root, "Cost", "One spin costs " + spinCost.ToString("N0", CultureInfo.CurrentCulture) + " points", 40, Palette.TextDim,
            new Vector2(540, 560), new Vector2(900, 60), anchor: Vector2.Zero);
        UiKit.Label(root, "Rule", "Win the box in the window: its prize is your next game's, and that game is free.", 34, Palette.TextDim,
            new Vector2(540, 440), new Vector2(900, 110), anchor: Vector2.Zero).wrap = true;

        // over the reel and its hint: it takes the swipe
        var touch = UiKit.At(root, "touchPanel", 540, 930, 1000, 900);
        // The image is clear yet still takes raycasts, unlike the hint's. It spans y from 480 to
        // 1380, which covers the window (860 to 1220) and the hint (630 to 750).
        UiKit.Image(touch, Color.clear);
        var swipe = touch.AddComponent<OnPointerUp2>();
        swipe.scrollRect = scroll;
        swipe.tutorialImage = tutorial;
        swipe.touchPanel = touch;

        // Created after the touch panel so that the popup lies above it and its buttons can be
        // reached.
        var (popupRoot, popup, playFree, later) = Popup(root);
        reel.rewardPopUp = popupRoot;

        var boxes = new List<GameObject>(BoxCount);
        // Boxes are added in index order, so a box's place in the returned list equals its
        // ScrollViewItems index.
        for (int i = 0; i < BoxCount; i++)
        {
            boxes.Add(Box(boxParent, i, tick, firstIcon));
        }

        var screen = root.AddComponent<PrizeReelScreen>();
        screen.reel = reel;
        screen.scrollRect = scroll;
        // The swipe handler holds this hint and the touch panel too, so both components act on the
        // same two objects.
        screen.tutorialImage = tutorial;
        screen.touchPanel = touch;
        screen.pointsTxt = points;
        root.SetActive(false);
        return new PrizeReelHandle(root, screen, reel, popup, close, playFree, later, boxes);
    }

    /// <summary>
    /// Returns the popup's root apart from its Boxes component, because the snap controller needs
    /// the object and the caller needs the component.
    /// </summary>
    private static (GameObject Root, Boxes Popup, Button PlayFree, Button Later) Popup(GameObject screen)
    {
        var root = UiKit.Fill(screen, "rewardPopUp");
        UiKit.Dim(root, 0.85f);
        var card = UiKit.At(root, "Card", 540, 960, 880, 940);
        UiKit.Sheet(card, Palette.Gold);
        UiKit.Glow(card, "Burst", new Vector2(0, 180), 560, Palette.Gold.WithAlpha(0.35f));
        UiKit.Label(card, "Title", "You won a box!", 72, Palette.Gold, new Vector2(0, 375), new Vector2(820, 100), bold: true);
        var icon = UiKit.Image(UiKit.Rect(card, "box2", new Vector2(0, 170), new Vector2(260, 260)), Color.white, raycast: false);
        icon.preserveAspect = true;
        var text = UiKit.Label(card, "text", "", 42, Palette.Text, new Vector2(0, -65), new Vector2(800, 170));
        text.wrap = true;
        var play = UiKit.PillButton(card, "btn_PlayFree", "Play free game", GameArt.IconPlay, new Vector2(0, -240), Palette.Mint, width: 560);
        // OK has the same position as the free game button, so only one of them should be visible
        // at a time. Boxes is given both objects, and neither is hidden here.
        var ok = UiKit.Button(card, "btn_Ok", "OK", new Vector2(0, -240), new Vector2(360, 120), Palette.Sky);
        var later = UiKit.Button(card, "btn_Later", "Later", new Vector2(0, -375), new Vector2(360, 96), Palette.CardLight,
            textColor: Palette.Text, fontSize: 44);
        card.AddComponent<PopIn>();
        var boxes = root.AddComponent<Boxes>();
        boxes.box2 = icon;
        boxes.text = text;
        boxes.playButton = play.gameObject;
        boxes.okButton = ok.gameObject;
        root.SetActive(false);
        return (root, boxes, play, later);
    }

    /// <summary>
    /// Makes one box with a shared first icon and an empty amount. ScrollViewItems keeps references
    /// to the icon, label and sound, so the real prize can be filled in later without searching the
    /// children.
    /// </summary>
    private static GameObject Box(GameObject parent, int index, AudioClip? tick, Sprite firstIcon)
    {
        var box = parent.World.CreateUiObject("Box " + index.ToString(CultureInfo.InvariantCulture), parent);
        // The size matches the grid's cell, so the box has its proper dimensions even while parked
        // outside the reel.
        box.rectTransform!.sizeDelta = Cell;
        var face = UiKit.Image(box, Palette.CardLight, 40, raycast: false);
        face.outlineColor = Palette.Gold.WithAlpha(0.55f);
        face.outlineWidth = 4;
        var icon = UiKit.Picture(box, "img", firstIcon, new Vector2(0, 42), new Vector2(200, 200), preserveAspect: true);
        var amount = UiKit.Label(box, "nameTxt", "", 54, Palette.Gold, new Vector2(0, -122), new Vector2(480, 80), bold: true);
        amount.bestFit = true;
        amount.wrap = false;
        amount.shadowColor = Palette.Shadow;
        var audio = box.AddComponent<AudioSource>();
        audio.clip = tick;
        audio.volume = 0.8f;
        var item = box.AddComponent<ScrollViewItems>();
        item.index = index;
        item.img = icon;
        item.nameTxt = amount;
        item.audio = audio;
        // Keeps the box out of sight under its parking parent until it is activated.
        box.SetActive(false);
        return box;
    }
}
