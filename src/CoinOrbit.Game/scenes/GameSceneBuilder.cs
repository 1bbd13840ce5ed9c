/*
 * Builds the whole game scene in one call and connects it to a single GameManager. Build sets the
 * physics step, prepares the coin icons, works out where the circle stands and then runs one
 * helper for each part: circle, background, HUD, screens, effects, loading and video. The helpers
 * store what they make in GameManager's fields, and many buttons call its methods directly. Order
 * matters: the icons must be set before BuildCircle reads the first one, and the circle must exist
 * before BuildHud links the prize labels to it.
 */
using System.Numerics;
using CoinOrbit.Data;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Monetization;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes;

/// <summary>
/// Scene 1, the game scene: the home screen with the circle and the prize, the circle game, the
/// failure, win, no-ticket, quit, notification and loading screens, the reward and ticket effects,
/// the sounds and the rewarded video. UI positions are canvas units (1080 × 1920, origin
/// bottom-left, y up); the circle is a world object under the orthographic camera.
/// </summary>
public static class GameSceneBuilder
{
    // ---- tuning -------------------------------------------------------------------------------

    /// <summary>Length of the physics step. See <see cref="Fairness"/>.</summary>
    public const float FixedStep = 1f / 240f;

    /// <summary>Circle speed at the start of a paid game, degrees per second.</summary>
    public const float RotationSpeed = 150f;

    /// <summary>Added at each speed-up (every second good pick), degrees per second.</summary>
    public const float SpeedIncrement = 15f;

    /// <summary>Speed of the return to rest after a game, degrees per second (2° per physics step).</summary>
    public const float BackRotationSpeed = 480f;

    /// <summary>World width the camera fits: the circle (5.6 units after its wide-screen scale) fills 83 % of it.</summary>
    public const float SceneWidth = 6.5f;

    /// <summary>Canvas height of the circle's centre.</summary>
    public const float CircleCanvasY = 950f;

    /// <summary>
    /// Angles of the item places on the circle, counter-clockwise from the right. The picker starts
    /// at 90° (the top), in the middle of the one wide gap, so the first item is always a short ride
    /// away and never under the picker; the other places are 60° apart, more than the angular
    /// width of a contact, so a new item never appears under the picker.
    /// </summary>
    public static readonly float[] ItemPlaceAngles = [150f, 210f, 270f, 330f, 30f];

    /// <summary>Start angle of the picker on the rotating part, degrees.</summary>
    public const float PickerAngle = 90f;

    /// <summary>Scale of the circle on wide screens, as the controller sets it.</summary>
    private const float WideCircleScale = 0.8f;

    /// <summary>Item scale on wide screens, as the controller sets it.</summary>
    private const float WideItemScale = 0.095f;

    /// <summary>
    /// Why the fixed step is fine enough. The fastest circle of a game: a game needs at most 16
    /// picks, so 15 good picks before the last, which give 7 speed-ups: 150 + 7 × 15 = 255°/s.
    /// A coin and the picker touch while their centres are within about ±21° on the track (their
    /// outlines reach 0.52 and 0.40 units from their centres, on a track of radius 2.5 units:
    /// 2 × asin(0.92 / 5) = 21.2°; a ticket's is wider), so a contact lasts about 42° of turn. One step turns at most 255° / 240 = 1.06°: every contact spans
    /// some forty steps, so the picker can never pass over an item between two steps, and the
    /// contact lasts 0.16 s or more, about ten frames at 60 frames a second.
    /// </summary>
    public const string Fairness = "max 255°/s × 1/240 s = 1.06° per step against a contact of ~42°";

    // ---- canvas layers -------------------------------------------------------------------------

    private const int BackgroundLayer = -10;
    /// <summary>
    /// Canvases with higher numbers are drawn in front. The HUD is the lowest layer that takes
    /// presses, so the screens above can cover it.
    /// </summary>
    private const int HudLayer = 0;
    private const int ScreensLayer = 10;
    /// <summary>
    /// Between HUD and screens: reward effects show over the game but stay behind an open screen.
    /// </summary>
    private const int EffectsLayer = 5;
    /// <summary>
    /// Above the screens, so tickets remain visible on their way to the balance even while one is
    /// open.
    /// </summary>
    private const int TicketsLayer = 20;
    private const int LoadingLayer = 30;
    /// <summary>
    /// The highest layer, so the video covers the loading panel too.
    /// </summary>
    private const int VideoLayer = 40;

    /// <summary>
    /// Painted at the first use and then kept, so building the scene again reuses the same sprite.
    /// </summary>
    private static readonly Lazy<Sprite> BackgroundGradient = new(PaintBackground);

    /// <summary>
    /// Adds every object of the scene to the given world, and throws on a null world before
    /// touching anything. The screen size is read once here, so the positions derived from it
    /// belong to the size at that moment.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // This sets the step for the whole world; the reasoning in Fairness holds only while it
        // stays at 1/240 s.
        world.Time.fixedDeltaTime = FixedStep;

        var coins = CoinTable();
        // A coin without a symbol gets an empty string, which keeps this list as long as the coin
        // table and its indices aligned.
        var symbols = coins.Select(c => c.CryptoSymbol ?? "").ToList();
        GameArt.Warm(symbols);
        var icons = new List<Sprite>(coins.Count);
        // Icon k belongs to coin k. Leaving out a coin would give the later ones the wrong
        // picture.
        for (int k = 0; k < coins.Count; k++)
        {
            icons.Add(GameArt.CoinIcon(k, symbols[k]));
        }

        // camera first: the circle's place on the canvas follows from its fit
        var camObject = world.CreateObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        camObject.AddComponent<CameraFitToScreen>().sceneWidth = SceneWidth;
        // The fit is calculated here with the same width the component gets, because the circle
        // and its labels need it now, during building.
        float ortho = CameraFitToScreen.OrthographicSizeFor(SceneWidth, world.ScreenWidth, world.ScreenHeight);
        // Twice the orthographic size is the world height in view. If 6.5 units span a screen of
        // 1080 × 1920, ppu is 1080 / 6.5 ≈ 166.2, and the circle's centre lies at (950 - 960) /
        // 166.2 ≈ -0.06, just under the middle.
        float ppu = world.ScreenHeight / (2f * ortho);
        float circleWorldY = (CircleCanvasY - world.ScreenHeight / 2f) / ppu;
        // canvas y of a point at a local height on the circle, once the circle has its wide-screen scale
        float CanvasY(float localY) => CircleCanvasY + localY * WideCircleScale * ppu;

        // Created before the parts, since the helpers write their references into it.
        var gmObject = world.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.rotationSpeed = RotationSpeed;
        gm.speedIncrement = SpeedIncrement;
        gm.backRotationSpeed = BackRotationSpeed;
        // Has to be set before BuildCircle, which takes element 0 for a picture on the centre
        // plate; an empty list would throw there.
        gm.allSpawnedBoxesSprites = icons;

        BuildSounds(world);
        var prefabs = world.CreateObject("Prefabs");
        // Templates hang under an inactive parent, so they neither show nor run while their own
        // active flag stays on for the copies. UI templates get a separate root made as a UI
        // object.
        prefabs.SetActive(false);
        var uiPrefabs = world.CreateUiObject("UiPrefabs");
        uiPrefabs.SetActive(false);

        // BuildCircle comes before BuildHud because it sets gm.circle, the source of the
        // visibility links made there.
        BuildCircle(world, gm, circleWorldY, prefabs);
        BuildBackground(world);
        BuildHud(world, gm, CanvasY);
        BuildScreens(world, gm);
        BuildEffects(world, gm, uiPrefabs);
        BuildLoading(world, gm);
        BuildRewardedVideo(world);

        var boxContent = world.CreateObject("BoxContent");
        boxContent.SetActive(false);
        gm.boxContent = boxContent;
    }

    /// <summary>The coin table of the current settings, or the shipped seed's when there are none yet.</summary>
    private static List<CryptoCoin> CoinTable()
    {
        // A missing manager, missing settings, a missing list and an empty list all fail the
        // pattern below and lead to the seed. The result of a match is the settings' own list, not
        // a copy, so callers should only read it.
        var current = FirebaseDatabaseManager.Instance?.gameSettings?.allCoinsData;
        if (current is { Count: > 0 })
        {
            return current;
        }

        return RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json).allCoinsData;
    }

    // ---- sound ---------------------------------------------------------------------------------

    private static void BuildSounds(World world)
    {
        var go = world.CreateObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        var table = SoundTable.Load(world.Log);
        // Source i plays table entry i; the order in allGameSounds is what ties the two together.
        for (int i = 0; i < table.Count; i++)
        {
            var entry = table[i];
            var source = world.CreateObject("Sound " + i + " " + entry.Clip.name, go).AddComponent<AudioSource>();
            source.clip = entry.Clip;
            source.loop = entry.Loop;
            // Looping sounds are set quieter, 0.55 against 0.9, so that single effects stand out
            // over them.
            source.volume = entry.Loop ? 0.55f : 0.9f;
            sm.allGameSounds.Add(source);
        }
    }

    // ---- the circle (world) ------------------------------------------------------------------------

    private static void BuildCircle(World world, GameManager gm, float circleWorldY, GameObject prefabs)
    {
        // Sorting orders stack the circle's sprites: glow -1, base 0, track 1, prize pictures 2,
        // items 3, picker 4. The picker is therefore drawn over an item it covers.
        var circle = world.CreateObject("circle");
        circle.transform.localPosition = new Vector3(0, circleWorldY, 0);
        // Both fields point to the same object, so scaling through ResizeCircle also scales
        // everything placed under the circle.
        gm.circle = circle;
        gm.ResizeCircle = circle;

        // the rotating part is the circle's first child
        var rotator = world.CreateObject("RotatingPart", circle);
        // Circulation is on this part and the picker is its child, so turning it carries the
        // picker round while the base, prize and item places stand still.
        rotator.AddComponent<Circulation>();
        Sprite(rotator, GameArt.CircleTrack, 1);

        var picker = world.CreateObject("Picker", rotator);
        // Polar(90) is (0, 1), which puts the picker straight above the centre at the track's
        // radius.
        var pickerDir = Polar(PickerAngle);
        picker.transform.localPosition = new Vector3(pickerDir * GameArt.TrackRadius, 0);
        Sprite(picker, GameArt.Picker, 4);
        var pickerArea = picker.AddComponent<PolygonCollider2D>();
        // As a trigger the area reports overlaps without pushing the items; its shape is taken
        // from the same sprite that is drawn, so the contact matches the picture.
        pickerArea.isTrigger = true;
        pickerArea.ShapeFromSprite(GameArt.Picker);
        picker.AddComponent<Picker>();

        var glow = world.CreateObject("Glow", circle);
        var glowSr = Sprite(glow, GameArt.GlowDot, -1);
        glowSr.size = new Vector2(9.5f, 9.5f);
        glowSr.color = Palette.Sky.WithAlpha(0.28f);
        Sprite(world.CreateObject("Base", circle), GameArt.CircleBase, 0);

        // the prize pictures on the centre plate: big picture 1 shows the prize coin
        for (int i = 0; i < 2; i++)
        {
            var big = world.CreateObject("BigImage" + i, circle);
            big.transform.localPosition = new Vector3(0, 0.3f, 0);
            // Picture 0 starts as the gift box and picture 1 as the first coin's icon, which gives
            // the plate something to show before a prize is set.
            var sr = Sprite(big, i == 0 ? GameArt.GiftBox : gm.allSpawnedBoxesSprites[0], 2);
            sr.size = new Vector2(1.75f, 1.75f);
            gm.circleBigImages.Add(sr);

            var small = world.CreateObject("SmallImage" + i, circle);
            small.transform.localPosition = new Vector3(i == 0 ? -0.9f : 0.9f, 0.3f, 0);
            var ssr = Sprite(small, GameArt.Sparkle, 2);
            ssr.size = new Vector2(0.5f, 0.5f);
            // The small pictures start hidden but are still listed, so their indices match those
            // of the big ones.
            small.SetActive(false);
            gm.circleSmallImages.Add(ssr);
        }

        // The places belong to the circle and not to the rotating part, so items wait on the track
        // while the picker comes to them.
        var places = world.CreateObject("ItemPlaces", circle);
        foreach (float angle in ItemPlaceAngles)
        {
            // The invariant culture keeps object names the same under every system language, for
            // example "Place150".
            var place = world.CreateObject("Place" + angle.ToString(System.Globalization.CultureInfo.InvariantCulture), places);
            place.transform.localPosition = new Vector3(Polar(angle) * GameArt.TrackRadius, 0);
            gm.allSpawnPositions.Add(place);
        }

        // The item template: its own scale is the one narrow screens use (circle unscaled);
        // wide screens give copies 0.095 and scale the circle by 0.8. Its drawn size makes a
        // copy exactly a coin's width on the track either way.
        var itemTemplate = world.CreateObject("Item", prefabs);
        itemTemplate.tag = Picker.ItemTag;
        // The uniform scale is 0.095 / 0.8 = 0.11875.
        itemTemplate.transform.localScale = new Vector3(WideItemScale / WideCircleScale);
        var itemSr = itemTemplate.AddComponent<SpriteRenderer>();
        itemSr.sortingOrder = 3;
        // The size undoes the scale: 0.8 / 0.095 ≈ 8.42 times ItemWorldSize. At 0.11875 a copy
        // measures exactly ItemWorldSize; at 0.095 it measures 0.8 of it, the same factor the
        // circle shrinks by, so the ratio of coin to track holds.
        float drawn = GameArt.ItemWorldSize * WideCircleScale / WideItemScale;
        itemSr.size = new Vector2(drawn, drawn);
        itemTemplate.AddComponent<Item>();
        gm.ItemPrefab = itemTemplate;

        // The trail is an object of its own at the top of the world and takes the picker only as
        // its source, so it does not turn with the rotating part.
        var particles = world.CreateObject("PickerTrail");
        var fx = particles.AddComponent<ParticleEffect>();
        fx.source = picker;
        fx.sprite = GameArt.Sparkle;
        // At 45 particles a second and a life of 0.6 s, about 27 exist at a time; they shrink and
        // fade to fully transparent gold.
        fx.rate = 45f;
        fx.lifetime = 0.6f;
        fx.spread = 0.12f;
        fx.startSize = 0.34f;
        fx.endSize = 0.04f;
        fx.speed = 0.35f;
        fx.startColor = new Color(0.75f, 1f, 0.9f, 0.95f);
        fx.endColor = Palette.Gold.WithAlpha(0f);
        gm.particle = fx;
    }

    /// <summary>
    /// Adds a renderer with a sprite and a sorting order, and returns it so that callers can also
    /// set size or colour.
    /// </summary>
    private static SpriteRenderer Sprite(GameObject go, Sprite sprite, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Turns an angle, counter-clockwise from the right, into a direction of length 1: 150° gives
    /// about (-0.87, 0.5). Callers multiply it by the track's radius.
    /// </summary>
    private static Vector2 Polar(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    // ---- background ------------------------------------------------------------------------------------

    private static void BuildBackground(World world)
    {
        var canvas = UiKit.Canvas(world, "BackgroundCanvas", BackgroundLayer);
        var bg = UiKit.Fill(canvas, "Background");
        // Raycasts are off for the whole background, so decoration never takes a press.
        var img = UiKit.Image(bg, Color.white, raycast: false);
        img.sprite = BackgroundGradient.Value;
        var halo = At(canvas, "Halo", 540, 1500, 1400, 1400);
        var haloImg = UiKit.Image(halo, Palette.CardLight.WithAlpha(0.35f), raycast: false);
        haloImg.sprite = GameArt.GlowDot;
        (float x, float y, float s, float a)[] stars =
        [
            (120, 1700, 34, 0.5f), (960, 1540, 26, 0.45f), (200, 1180, 20, 0.35f), (900, 1080, 30, 0.4f),
            (80, 640, 24, 0.3f), (1000, 760, 20, 0.3f), (300, 1420, 16, 0.3f), (760, 1750, 18, 0.35f),
        ];
        // Each tuple gives the star's centre on the canvas, its side and its opacity.
        foreach (var (x, y, s, a) in stars)
        {
            var star = At(canvas, "Star", x, y, s, s);
            UiKit.Image(star, Color.white.WithAlpha(a), raycast: false).sprite = GameArt.Sparkle;
        }
    }

    /// <summary>
    /// The colour changes only along the height, so a sprite 8 wide is enough to stretch over the
    /// full canvas.
    /// </summary>
    private static Sprite PaintBackground()
    {
        var p = new SpritePainter(8, 256);
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(8, 256), 0, Paint.Linear(new Vector2(0, 0), new Vector2(0, 256),
            new GradientStop(0, Color.Hex("#1F2556")), new GradientStop(0.55f, Color.Hex("#151A3A")), new GradientStop(1, Color.Hex("#0B0E22"))));
        return p.ToSprite("scene/game-background", 100f);
    }

    // ---- home screen and HUD ------------------------------------------------------------------------------

    private static void BuildHud(World world, GameManager gm, Func<float, float> canvasY)
    {
        // Objects made with At are placed in canvas points from the bottom-left corner; children
        // made with UiKit.Rect or UiKit.Label count from their parent's centre unless they pass an
        // anchor of zero.
        var canvas = UiKit.Canvas(world, "HudCanvas", HudLayer);

        // the prize label on the circle's plate shows and hides with the circle
        var prize = At(canvas, "PrizeLabel", 540, canvasY(-0.98f), 330, 64);
        UiKit.Image(prize, Palette.Night.WithAlpha(0.55f), 32, raycast: false);
        var prizeText = UiKit.Label(prize, "rewardToWinTxt", "", 42, Palette.Gold, Vector2.Zero, new Vector2(330, 64), bold: true);
        // Stretching replaces the label's fixed size with the plate's, less 16 at the left and
        // right, so a long prize shrinks before it touches the rounded ends.
        prizeText.gameObject.rectTransform!.Stretch(16, 0, 16, 0);
        prizeText.bestFit = true;
        prizeText.wrap = false;
        prizeText.shadowColor = Palette.Shadow;
        gm.rewardToWinTxt = prizeText;
        var prizeCaption = UiKit.Label(canvas, "PrizeCaption", "PRIZE", 30, Palette.TextDim, new Vector2(540, canvasY(1.35f)), new Vector2(300, 44),
            bold: true, anchor: Vector2.Zero);
        // The links sit on the canvas and not on the labels they control, so hiding a label does
        // not switch off the component that must show it again.
        var link = canvas.AddComponent<VisibilityLink>();
        link.source = gm.circle;
        link.target = prize;
        var captionLink = canvas.AddComponent<VisibilityLink>();
        captionLink.source = gm.circle;
        captionLink.target = prizeCaption.gameObject;

        // top bar: the ticket balance, always in view (the flying tickets land on its icon)
        var pill = At(canvas, "TicketBalance", 850, 1830, 330, 96);
        var pillImg = UiKit.Image(pill, Palette.Card, 48, raycast: false);
        pillImg.outlineColor = Palette.CardLight;
        pillImg.outlineWidth = 3;
        var ticketIcon = UiKit.Rect(pill, "TicketIcon", new Vector2(-105, 0), new Vector2(96, 64));
        var ticketImg = UiKit.Image(ticketIcon, Color.white, raycast: false);
        ticketImg.sprite = GameArt.Ticket;
        ticketImg.preserveAspect = true;
        // The icon itself is stored, not the whole pill, because it is the point the flying
        // tickets head for.
        gm.ticketAnim = ticketIcon;
        var balance = UiKit.Label(pill, "totalTicketTxt", "0", 46, Palette.Text, new Vector2(5, 0), new Vector2(130, 80), bold: true,
            align: TextAnchor.MiddleLeft);
        balance.bestFit = true;
        balance.wrap = false;
        gm.totalTicketTxt = balance;

        // the home screen: title, play and video controls; its two states move them out and back
        var home = UiKit.Fill(canvas, "HomeScreen");
        gm.HomeScreen = home;

        // A game under way or starting ignores the menu's controls: a second press on Play cannot
        // charge twice, and the quit and ticket controls wait for the menu.
        bool menuOpen = true;
        RoundIconButton(home, "btn_Quit", GameArt.IconClose, 80, 1830, 96, Palette.Card, () =>
        {
            if (!menuOpen)
            {
                return;
            }

            // The circle is hidden while the quit popup is open. The popup is activated before
            // GameManager is told, and BackPopupClose is the way back from it.
            gm.circle?.SetActive(false);
            gm.QuitPopup?.SetActive(true);
            gm.PreviousPopupAction(9);
        });
        var plus = UiKit.Button(home, "btn_AddTickets", "+", new Vector2(970, 1830), new Vector2(72, 72), Palette.Mint, () =>
        {
            if (menuOpen)
            {
                gm.AddMoreTickets();
            }
        }, fontSize: 54, anchor: Vector2.Zero);
        // Half of the 72-unit side makes the button a circle.
        plus.GetComponent<Image>()!.cornerRadius = 36;
        var title = At(home, "Title", 540, 1600, 720, 270);
        var titleImg = UiKit.Image(title, Color.white, raycast: false);
        titleImg.sprite = GameArt.TitleLogo;
        titleImg.preserveAspect = true;

        UiKit.Label(home, "Hint", "Tap when the picker covers the coin", 34, Palette.TextDim, new Vector2(540, 452), new Vector2(900, 50),
            anchor: Vector2.Zero);
        var play = At(home, "btn_Play", 540, 300, 600, 170);
        var playBg = UiKit.Image(play, Palette.Gold, 85);
        playBg.outlineColor = Color.Hex("#FFE08A");
        playBg.outlineWidth = 4;
        var playButton = play.AddComponent<Button>();
        playButton.targetGraphic = playBg;
        var playIcon = UiKit.Rect(play, "Icon", new Vector2(-175, 0), new Vector2(96, 96));
        UiKit.Image(playIcon, Palette.Night, raycast: false).sprite = GameArt.IconPlay;
        UiKit.Label(play, "Text", "PLAY", 72, Palette.Night, new Vector2(10, 18), new Vector2(260, 90), bold: true);
        var cost = UiKit.Rect(play, "Cost", new Vector2(28, -42), new Vector2(240, 44));
        var costIcon = UiKit.Rect(cost, "TicketIcon", new Vector2(-62, 0), new Vector2(54, 36));
        var costImg = UiKit.Image(costIcon, Color.white, raycast: false);
        costImg.sprite = GameArt.Ticket;
        costImg.preserveAspect = true;
        // The cost is taken from the constant GameManager charges by name, so the label follows
        // when GameCost changes.
        UiKit.Label(cost, "Text", GameManager.GameCost.ToString(System.Globalization.CultureInfo.InvariantCulture), 34,
            Palette.Night.WithAlpha(0.8f), new Vector2(20, 0), new Vector2(110, 44), bold: true, align: TextAnchor.MiddleLeft);

        playButton.onClick.AddListener(() =>
        {
            // Two conditions guard the start: the menu must be open, and no game may be marked as
            // started. The second also holds if the first was not cleared.
            if (!menuOpen || gm.isGameStart)
            {
                return;
            }

            gm.StartGame();
            // The menu is closed to presses only when StartGame leaves previousPopup at 11. After
            // any other outcome menuOpen stays true, so the player can still use the menu.
            if (gm.previousPopup == 11)
            {
                menuOpen = false;
            }
        });

        var video = At(home, "btn_Video", 540, 130, 560, 100);
        var videoBg = UiKit.Image(video, Palette.Coral, 50);
        var videoButton = video.AddComponent<Button>();
        videoButton.targetGraphic = videoBg;
        // Does the same as the plus button, under the same guard; a change to one control should
        // be made to the other.
        videoButton.onClick.AddListener(() =>
        {
            if (menuOpen)
            {
                gm.AddMoreTickets();
            }
        });
        var videoIcon = UiKit.Rect(video, "Icon", new Vector2(-215, 0), new Vector2(68, 68));
        UiKit.Image(videoIcon, Palette.Text, raycast: false).sprite = GameArt.IconVideo;
        UiKit.Label(video, "Text", "Watch a video  +100", 38, Palette.Text, new Vector2(35, 0), new Vector2(420, 80), bold: true);
        gm.videoRewardButton = video;

        // The animator is on the home screen, and the clips find its children by name. Renaming
        // Title, Hint or one of the buttons here breaks the matching track.
        var homeAnim = home.AddComponent<Animator>();
        homeAnim.AddState(GamePlayStartClip());
        homeAnim.AddState(MenuStartClip());
        // Once the menu has left, the home screen is hidden until the next "MenuStart", so a game
        // started again by a restart plays its "GamePlayStart" out of sight.
        homeAnim.onStateEnd.AddListener(state =>
        {
            if (state == "MenuStart")
            {
                // The menu takes presses only once it is fully back, not when it starts to move.
                menuOpen = true;
            }
            else if (state == "GamePlayStart")
            {
                // The first key of "MenuStart" sets the object active again, which undoes this.
                home.SetActive(false);
            }
        });

        // while a game runs: the ready and go captions, then the picks-left counter
        var ready = Caption(canvas, "readyTxt", "READY?", Palette.Sky);
        gm.readyTxt = ready;
        var go = Caption(canvas, "goTxt", "GO!", Palette.Mint);
        gm.goTxt = go;

        var counter = At(canvas, "counterTickets", 540, 1540, 420, 150);
        UiKit.Image(counter, Palette.Card.WithAlpha(0.92f), 40, raycast: false).outlineColor = Palette.CardLight;
        counter.GetComponent<Image>()!.outlineWidth = 3;
        UiKit.Label(counter, "Caption", "PICKS LEFT", 30, Palette.TextDim, new Vector2(0, 44), new Vector2(400, 44), bold: true);
        var picks = UiKit.Label(counter, "pickCounterTxt", "", 84, Palette.Gold, new Vector2(0, -16), new Vector2(400, 100), bold: true);
        picks.shadowColor = Palette.Shadow;
        gm.pickCounterTxt = picks;
        counter.AddComponent<PopIn>().from = 0.7f;
        counter.SetActive(false);
        gm.counterTickets = counter;
    }

    /// <summary>
    /// Builds a large centred word for the start of a game and returns its inactive container.
    /// GameManager stores the container, so switching it shows or hides the word together with its
    /// PopIn.
    /// </summary>
    private static GameObject Caption(GameObject canvas, string name, string text, Color color)
    {
        var go = At(canvas, name, 540, 1540, 900, 200);
        var t = UiKit.Label(go, "Text", text, 150, color, Vector2.Zero, new Vector2(900, 200), bold: true);
        t.gameObject.rectTransform!.Stretch();
        t.shadowColor = new Color(0, 0, 0, 0.5f);
        go.AddComponent<PopIn>().from = 0.3f;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Children of the home screen that only fade and do not move. Both clips read this list, so a
    /// name added here leaves and returns with the menu.
    /// </summary>
    private static readonly string[] MenuFades = ["btn_Quit", "btn_AddTickets", "Hint"];

    /// <summary>
    /// Moves the title up and the two buttons down while they fade. The end positions must equal
    /// the start positions in MenuStartClip, and these start positions the layout in BuildHud;
    /// otherwise the menu jumps.
    /// </summary>
    private static AnimationClip GamePlayStartClip()
    {
        const float L = 0.45f;
        var clip = new AnimationClip("GamePlayStart", L);
        clip.Track(AnimatedProperty.AnchoredPosition, "Title", Ease.InQuad).Key(0, new Vector2(540, 1600)).Key(L, new Vector2(540, 1820));
        // The fades end at different times within the 0.45 s: the title's at 0.36 s, the video
        // button's at 0.315 s and the small controls' at 0.27 s, while Play fades until the end.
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

    /// <summary>
    /// The way back from GamePlayStartClip, with each position track reversed, over 0.5 s. The
    /// fades run for the full length here.
    /// </summary>
    private static AnimationClip MenuStartClip()
    {
        const float L = 0.5f;
        var clip = new AnimationClip("MenuStart", L);
        // The empty path means the home screen itself, which was deactivated after
        // "GamePlayStart"; without this key the rest of the clip would move hidden objects.
        clip.Track(AnimatedProperty.Active, "").Key(0, 1f);
        clip.Track(AnimatedProperty.AnchoredPosition, "Title", Ease.OutBack).Key(0, new Vector2(540, 1820)).Key(L, new Vector2(540, 1600));
        clip.Track(AnimatedProperty.Alpha, "Title").Key(0, 0f).Key(L, 1f);
        clip.Track(AnimatedProperty.AnchoredPosition, "btn_Play", Ease.OutBack).Key(0, new Vector2(540, 90)).Key(L, new Vector2(540, 300));
        clip.Track(AnimatedProperty.Alpha, "btn_Play").Key(0, 0f).Key(L, 1f);
        clip.Track(AnimatedProperty.AnchoredPosition, "btn_Video", Ease.OutBack).Key(0, new Vector2(540, -40)).Key(L, new Vector2(540, 130));
        clip.Track(AnimatedProperty.Alpha, "btn_Video").Key(0, 0f).Key(L, 1f);
        foreach (var path in MenuFades)
        {
            clip.Track(AnimatedProperty.Alpha, path).Key(0, 0f).Key(L, 1f);
        }

        return clip;
    }

    // ---- screens ------------------------------------------------------------------------------------------

    private static void BuildScreens(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "ScreensCanvas", ScreensLayer);

        // failure: a sheet over the lower part; the circle stays in view above it
        var failed = UiKit.Fill(canvas, "FailedScreen");
        // The sheet reaches from 50 to 480 in height, well below the circle's centre at 950. This
        // screen has no dim either, so the player can still see where the picker stopped.
        var sheet = At(failed, "Sheet", 540, 265, 1000, 430);
        SheetImage(sheet, Palette.Coral);
        UiKit.Label(sheet, "Title", "MISSED!", 86, Palette.Coral, new Vector2(0, 135), new Vector2(900, 110), bold: true).shadowColor = Palette.Shadow;
        UiKit.Label(sheet, "Text", "The coin slipped past the picker.", 40, Palette.TextDim, new Vector2(0, 55), new Vector2(900, 60));
        PillButton(sheet, "btn_Home", "Home", GameArt.IconHome, new Vector2(-235, -95), Palette.Sky, gm.Home);
        PillButton(sheet, "btn_Restart", "Restart", GameArt.IconRestart, new Vector2(235, -95), Palette.Mint, gm.Restart);
        sheet.AddComponent<PopIn>().from = 0.8f;
        failed.SetActive(false);
        gm.FailedScreen = failed;

        // win: the prize on a card, over a dim
        var win = UiKit.Fill(canvas, "WinScreen");
        // The dim is made before the card so that it lies behind it. The same order is used for
        // the other dialogs.
        Dim(win, 0.82f);
        var card = At(win, "Card", 540, 960, 900, 1040);
        SheetImage(card, Palette.Gold);
        var burst = UiKit.Rect(card, "Burst", new Vector2(0, 130), new Vector2(720, 720));
        UiKit.Image(burst, Palette.Gold.WithAlpha(0.45f), raycast: false).sprite = GameArt.GlowDot;
        // Each tuple is x, y and side, counted from the card's centre, so the sparkles move with
        // the card.
        foreach (var (x, y, s) in new[] { (-250f, 280f, 70f), (260f, 210f, 54f), (-200f, -10f, 44f), (230f, 20f, 62f), (0f, 330f, 36f) })
        {
            UiKit.Image(UiKit.Rect(card, "Sparkle", new Vector2(x, y), new Vector2(s, s)), Color.white, raycast: false).sprite = GameArt.Sparkle;
        }

        var winTitle = UiKit.Label(card, "Title", "YOU WIN!", 110, Palette.Gold, new Vector2(0, 405), new Vector2(860, 140), bold: true);
        winTitle.shadowColor = new Color(0, 0, 0, 0.5f);
        var coin = UiKit.Rect(card, "image2", new Vector2(0, 130), new Vector2(320, 320));
        var coinImg = UiKit.Image(coin, Color.white, raycast: false);
        coinImg.preserveAspect = true;
        var rewardTxt = UiKit.Label(card, "rewardTxt", "", 44, Palette.Text, new Vector2(0, -150), new Vector2(780, 150));
        rewardTxt.wrap = true;
        PillButton(card, "btn_Home", "Home", GameArt.IconHome, new Vector2(-200, -375), Palette.Sky, gm.Home, width: 360);
        PillButton(card, "btn_Restart", "Restart", GameArt.IconRestart, new Vector2(200, -375), Palette.Mint, gm.Restart, width: 360);
        // The animator is on the card, so the opening clip scales the card and leaves the dim at
        // full size. WinSection gets the reference to play it.
        var winAnim = card.AddComponent<Animator>();
        winAnim.AddState(PopupOpenClip());
        // The section fills coin and prize text, which have no content yet; it sits on the
        // screen's root and so wakes with it.
        var section = win.AddComponent<WinSection>();
        section.image2 = coinImg;
        section.rewardTxt = rewardTxt;
        section.anim = winAnim;
        win.SetActive(false);
        gm.WinScreen = win;

        // no tickets: offers the rewarded video
        var noTicket = UiKit.Fill(canvas, "noTicketScreen");
        Dim(noTicket, 0.8f);
        var ntCard = At(noTicket, "Card", 540, 960, 880, 900);
        SheetImage(ntCard, Palette.Coral);
        var bigTicket = UiKit.Rect(ntCard, "Ticket", new Vector2(0, 270), new Vector2(300, 200));
        var bigTicketImg = UiKit.Image(bigTicket, Color.white, raycast: false);
        bigTicketImg.sprite = GameArt.Ticket;
        bigTicketImg.preserveAspect = true;
        UiKit.Label(ntCard, "Title", "Out of tickets", 76, Palette.Text, new Vector2(0, 95), new Vector2(820, 100), bold: true);
        // The figures in this text are written out and do not follow GameManager.GameCost; change
        // them when the cost or the video's reward changes.
        UiKit.Label(ntCard, "Text", "A game costs 100 tickets.\nWatch a short video to get 100 more.", 40, Palette.TextDim,
            new Vector2(0, -30), new Vector2(780, 130));
        PillButton(ntCard, "btn_WatchVideo", "Watch video", GameArt.IconVideo, new Vector2(0, -200), Palette.Coral, gm.AddMoreTickets, width: 560);
        // "Not now" here and "Stay" in the quit popup share BackPopupClose, which leaves it to
        // GameManager to know which popup is open.
        UiKit.Button(ntCard, "btn_NotNow", "Not now", new Vector2(0, -345), new Vector2(360, 96), Palette.CardLight, gm.BackPopupClose,
            textColor: Palette.Text, fontSize: 40);
        ntCard.AddComponent<PopIn>();
        noTicket.SetActive(false);
        gm.noTicketScreen = noTicket;

        // quit
        var quit = UiKit.Fill(canvas, "QuitPopup");
        Dim(quit, 0.8f);
        var qCard = At(quit, "Card", 540, 960, 820, 560);
        SheetImage(qCard, Palette.Sky);
        UiKit.Label(qCard, "Title", "Leave the game?", 68, Palette.Text, new Vector2(0, 165), new Vector2(760, 90), bold: true);
        UiKit.Label(qCard, "Text", "Your coins stay safe in your wallet.", 38, Palette.TextDim, new Vector2(0, 70), new Vector2(760, 60));
        UiKit.Button(qCard, "btn_Stay", "Stay", new Vector2(-185, -120), new Vector2(320, 120), Palette.Mint, gm.BackPopupClose, fontSize: 48);
        UiKit.Button(qCard, "btn_QuitGame", "Quit", new Vector2(185, -120), new Vector2(320, 120), Palette.Coral, gm.Quit, textColor: Palette.Text, fontSize: 48);
        qCard.AddComponent<PopIn>();
        quit.SetActive(false);
        gm.QuitPopup = quit;

        // notification: a title and a description; OK only closes the panel
        var note = UiKit.Fill(canvas, "notificationPanel");
        Dim(note, 0.8f);
        var nCard = At(note, "Card", 540, 960, 860, 620);
        SheetImage(nCard, Palette.Gold);
        var nTitle = UiKit.Label(nCard, "notificationTitle", "", 64, Palette.Gold, new Vector2(0, 200), new Vector2(800, 90), bold: true);
        var nDesc = UiKit.Label(nCard, "notificationDescription", "", 42, Palette.Text, new Vector2(0, 30), new Vector2(780, 220));
        // Closing also shows the circle again, because world objects are not part of this panel
        // and have to be switched separately. The circle is looked up at the press, and a missing
        // one is skipped.
        UiKit.Button(nCard, "btn_Ok", "OK", new Vector2(0, -200), new Vector2(360, 120), Palette.Sky, () =>
        {
            note.SetActive(false);
            gm.circle?.SetActive(true);
        }, fontSize: 50);
        nCard.AddComponent<PopIn>();
        note.SetActive(false);
        gm.notificationPanel = note;
        // The two texts are stored beside the panel, so one panel can serve any message; both are
        // empty until set.
        gm.notificationTitle = nTitle;
        gm.notificationDescription = nDesc;
    }

    /// <summary>
    /// The card is fully opaque at 0.45 × 0.6 = 0.27 s, while its scale still settles until 0.45 s;
    /// OutBack carries it slightly past 1 before it comes to rest.
    /// </summary>
    private static AnimationClip PopupOpenClip()
    {
        const float L = 0.45f;
        var clip = new AnimationClip("popupopen", L);
        clip.Track(AnimatedProperty.Scale, "", Ease.OutBack).Key(0, 0.55f).Key(L, 1f);
        clip.Track(AnimatedProperty.Alpha, "").Key(0, 0f).Key(L * 0.6f, 1f);
        return clip;
    }

    // ---- effects ------------------------------------------------------------------------------------------

    private static void BuildEffects(World world, GameManager gm, GameObject uiPrefabs)
    {
        var canvas = UiKit.Canvas(world, "EffectsCanvas", EffectsLayer);

        // reward effects pop up above the circle's right side and slide left over it
        var panel = At(canvas, "PanelRecivedReward", 700, 1200, 380, 120);
        var hubObject = world.CreateObject("UIManager");
        var hub = hubObject.AddComponent<UIManager>();
        hub.PanelRecivedReward = panel.rectTransform;

        // The template for one reward effect, kept under the inactive UI templates. The
        // CanvasGroup lets the plate, icon and text fade as one.
        var effect = UiKit.Rect(uiPrefabs, "RewardItem", Vector2.Zero, new Vector2(380, 120));
        var cg = effect.AddComponent<CanvasGroup>();
        var back = UiKit.Rect(effect, "Back", Vector2.Zero, new Vector2(380, 120));
        UiKit.Image(back, Palette.Night.WithAlpha(0.6f), 60, raycast: false);
        var icon = UiKit.Rect(effect, "Icon", new Vector2(-130, 0), new Vector2(100, 100));
        var iconImg = UiKit.Image(icon, Color.white, raycast: false);
        iconImg.preserveAspect = true;
        UiKit.Label(effect, "Plus", "+", 60, Palette.Mint, new Vector2(-55, 2), new Vector2(50, 100), bold: true);
        var amount = UiKit.Label(effect, "TxtRewardAmount", "", 52, Palette.Gold, new Vector2(70, 0), new Vector2(220, 100), bold: true,
            align: TextAnchor.MiddleLeft);
        amount.bestFit = true;
        amount.wrap = false;
        amount.shadowColor = Palette.Shadow;
        var reward = effect.AddComponent<RewardItem>();
        reward.CG = cg;
        reward.RT = effect.rectTransform;
        reward.TxtRewardAmount = amount;
        reward.ImgRewardIcon = iconImg;
        // The hub gets the component and not the object, so copies come with their text and icon
        // references at hand.
        hub.P_RewardItem = reward;

        // flying tickets: created on their own canvas above every screen, flying to the balance
        var tickets = UiKit.Canvas(world, "FlyingTickets", TicketsLayer);
        gm.FlyingTicketLayer = tickets;
        // Five starting points spread around the Play button and the circle. They are empty
        // markers, so only their positions matter.
        foreach (var (x, y) in new[] { (290f, 560f), (540f, 470f), (790f, 560f), (540f, 700f), (540f, 960f) })
        {
            gm.ticketAnimPositions.Add(At(canvas, "TicketStart", x, y, 10, 10));
        }

        // 111 × 74 has the same 3:2 shape as the 96 × 64 icon in the balance, so the ticket does
        // not change its form on landing.
        var ticket = UiKit.Rect(uiPrefabs, "FlyingTicket", Vector2.Zero, new Vector2(111, 74));
        var tImg = UiKit.Image(ticket, Color.white, raycast: false);
        tImg.sprite = GameArt.Ticket;
        tImg.preserveAspect = true;
        // A copy begins at zero scale and stays unseen until "Increase" grows it, which prevents a
        // flash at full size.
        ticket.transform.localScale = Vector3.Zero;
        var tAnim = ticket.AddComponent<Animator>();
        var increase = new AnimationClip("Increase", 0.3f);
        increase.Track(AnimatedProperty.Scale, "", Ease.OutBack).Key(0, 0f).Key(0.3f, 1f);
        // The landing: scale and opacity reach zero together after 0.25 s.
        var decrease = new AnimationClip("Decrease", 0.25f);
        decrease.Track(AnimatedProperty.Scale, "", Ease.InBack).Key(0, 1f).Key(0.25f, 0f);
        decrease.Track(AnimatedProperty.Alpha, "").Key(0, 1f).Key(0.25f, 0f);
        tAnim.AddState(increase);
        tAnim.AddState(decrease);
        var ticketAnim = ticket.AddComponent<TicketAnim>();
        ticketAnim.anim = tAnim;
        tAnim.onStateEnd.AddListener(ticketAnim.AnimationEnded);
        gm.ticketAnimPrefab = ticket;
    }

    /// <summary>
    /// The panel is not deactivated here, unlike the screens, so it covers the scene from the start
    /// until gm.loadingPanel is hidden.
    /// </summary>
    private static void BuildLoading(World world, GameManager gm)
    {
        var canvas = UiKit.Canvas(world, "LoadingCanvas", LoadingLayer);
        var panel = UiKit.Fill(canvas, "loadingPanel");
        Dim(panel, 0.75f);
        var spinner = At(panel, "Spinner", 540, 1000, 200, 200);
        UiKit.Image(spinner, Color.white, raycast: false).sprite = GameArt.Spinner;
        spinner.AddComponent<Spin>();
        UiKit.Label(panel, "Text", "Loading…", 44, Palette.TextDim, new Vector2(540, 840), new Vector2(600, 70), anchor: Vector2.Zero);
        gm.loadingPanel = panel;
    }

    /// <summary>
    /// Builds the video overlay and fills its component's references. This is the one UI part that
    /// gets no GameManager, so nothing here links it to the ticket balance.
    /// </summary>
    private static void BuildRewardedVideo(World world)
    {
        var canvas = UiKit.Canvas(world, "RewardedVideoCanvas", VideoLayer);
        // The component is on the canvas, which stays active, because the overlay it controls is
        // inactive between videos.
        var standIn = canvas.AddComponent<RewardedVideoStandIn>();
        var overlay = UiKit.Fill(canvas, "RewardedVideo");
        // An opaque image over the full canvas hides the game and, with raycasts left on, keeps
        // presses from reaching it.
        UiKit.Image(overlay, new Color(0.03f, 0.035f, 0.08f));
        UiKit.Label(overlay, "Heading", "SPONSORED VIDEO", 40, Palette.TextDim, new Vector2(540, 1760), new Vector2(900, 60), bold: true, anchor: Vector2.Zero);
        var screen = At(overlay, "Screen", 540, 1180, 960, 760);
        UiKit.Image(screen, Palette.Deep, 36, raycast: false);
        var logo = UiKit.Rect(screen, "Logo", new Vector2(0, 90), new Vector2(760, 285));
        var logoImg = UiKit.Image(logo, Color.white, raycast: false);
        logoImg.sprite = GameArt.TitleLogo;
        logoImg.preserveAspect = true;
        UiKit.Label(screen, "Tagline", "Tap in time. Collect coins.", 48, Palette.Text, new Vector2(0, -150), new Vector2(900, 70));
        UiKit.Label(screen, "Note", "Watch to the end for 100 tickets", 36, Palette.Gold, new Vector2(0, -250), new Vector2(900, 60), bold: true);

        var ring = At(overlay, "Countdown", 540, 520, 220, 220);
        // The ring is two images of the same size and outline: a faint full circle behind and the
        // mint one on top, whose fill shows the progress. Keep the width of 16 equal in both.
        var ringBack = UiKit.Image(ring, Color.white.WithAlpha(0.1f), raycast: false);
        ringBack.type = ImageType.Filled;
        ringBack.fillMethod = FillMethod.Radial360;
        ringBack.outlineWidth = 16;
        var fill = UiKit.Rect(ring, "Fill", Vector2.Zero, new Vector2(220, 220));
        var fillImg = UiKit.Image(fill, Palette.Mint, raycast: false);
        fillImg.type = ImageType.Filled;
        fillImg.fillMethod = FillMethod.Radial360;
        fillImg.outlineWidth = 16;
        // The "3" is only the text before the first update; the component receives this label to
        // write the countdown.
        var seconds = UiKit.Label(ring, "Seconds", "3", 90, Palette.Text, Vector2.Zero, new Vector2(200, 120), bold: true);
        RoundIconButton(overlay, "btn_CloseVideo", GameArt.IconClose, 990, 1830, 96, Palette.Card, standIn.Close);
        standIn.overlay = overlay;
        standIn.countdownText = seconds;
        standIn.progress = fillImg;
        overlay.SetActive(false);
    }

    // ---- small builders -------------------------------------------------------------------------------------

    /// <summary>A rectangle centred at canvas point (x, y) of a full-screen parent.</summary>
    private static GameObject At(GameObject parent, string name, float x, float y, float w, float h) =>
        UiKit.Rect(parent, name, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    /// <summary>
    /// Raycasts stay on by default here, so the dim also stops presses from reaching the controls
    /// behind a dialog.
    /// </summary>
    private static void Dim(GameObject screen, float alpha) =>
        UiKit.Image(UiKit.Fill(screen, "Dim"), Palette.Night.WithAlpha(alpha));

    /// <summary>
    /// Gives a card its common look. Only the outline takes the accent, at 70 % opacity, which
    /// tells the kinds of dialog apart.
    /// </summary>
    private static void SheetImage(GameObject go, Color accent)
    {
        var img = UiKit.Image(go, Palette.Card, 48);
        img.outlineColor = accent.WithAlpha(0.7f);
        img.outlineWidth = 4;
    }

    /// <summary>
    /// A button with rounded ends: the radius of 60 is half the fixed height of 120. The caption is
    /// passed as a separate label because the text must make room for the icon.
    /// </summary>
    private static void PillButton(GameObject parent, string name, string caption, Sprite icon, Vector2 position, Color color, Action onClick,
        float width = 400)
    {
        var b = UiKit.Button(parent, name, "", position, new Vector2(width, 120), color, onClick);
        b.GetComponent<Image>()!.cornerRadius = 60;
        // The icon keeps its distance of 70 from the left edge at any width: 400 puts it at -130,
        // 560 at -210. The caption's box shrinks or grows by the same rule, as width - 140.
        var glyph = UiKit.Rect(b.gameObject, "Icon", new Vector2(-width / 2 + 70, 0), new Vector2(72, 72));
        UiKit.Image(glyph, Palette.Night, raycast: false).sprite = icon;
        UiKit.Label(b.gameObject, "Caption", caption, 46, Palette.Night, new Vector2(35, 0), new Vector2(width - 140, 100), bold: true);
    }

    /// <summary>
    /// Half the size as radius gives a full circle, and the glyph takes 62 % of it: 96 gives a
    /// radius of 48 and a glyph of about 59.5. Position is a canvas point, so the parent must fill
    /// the screen.
    /// </summary>
    private static GameObject RoundIconButton(GameObject parent, string name, Sprite icon, float x, float y, float size, Color color, Action onClick)
    {
        var go = At(parent, name, x, y, size, size);
        var bg = UiKit.Image(go, color, size / 2);
        var b = go.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(onClick);
        var glyph = UiKit.Rect(go, "Icon", Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        UiKit.Image(glyph, Palette.Text, raycast: false).sprite = icon;
        return go;
    }
}
