using CoinOrbit.Scenes.Kit;
using System.Numerics;
using CoinOrbit.Desktop.Rendering;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes;
using CoinOrbit.Scenes.Art;
using Raylib_cs;
using Color = CoinOrbit.Engine.Graphics.Color;

// Draws one frame of every kind of object the host knows and writes it as a PNG.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CoinOrbit.RenderCheck OUT.png");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "CoinOrbit render check");
if (!Raylib.IsWindowReady()) return 1;

var world = new World();
Gallery.Build(world);
world.Tick(1f / 60);
world.Tick(1f / 60);

// Looked up beside the executable, so the working directory does not matter.
string assets = Path.Combine(AppContext.BaseDirectory, "assets");
var fonts = new FontSet(Path.Combine(assets, "fonts"), Console.Error.WriteLine);
var renderer = new WorldRenderer(fonts);
var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.ScreenWidth, world.ScreenHeight);
Raylib.BeginDrawing();
renderer.Draw(world, box);
// Raylib batches draw calls. Without this flush, the image read back on the next line could lack
// the shapes still queued.
Rlgl.DrawRenderBatchActive();
var shot = Raylib.LoadImageFromScreen();
bool ok = Raylib.ExportImage(shot, args[0]);
Raylib.UnloadImage(shot);
Raylib.EndDrawing();
// Renderer and fonts go before the window, because closing it destroys the graphics context their
// resources depend on.
renderer.Dispose();
fonts.Dispose();
Raylib.CloseWindow();
return ok ? 0 : 1;

internal static class Gallery
{
    public const string BundledNames = "Zoë Þórsdóttir Ålesund · Ζωή · Зоя 😀";
    public const string SystemNames = "王秀英 · ก ข · 🙂";

    public static void Build(World world)
    {
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = Color.Hex("#101020");

        // world space: a coin at (0, 6) world units, drawn under the camera
        var coin = world.CreateObject("Coin");
        coin.transform.localPosition = new Vector3(-3, 6.5f, 0);
        coin.AddComponent<SpriteRenderer>().sprite = GameArt.CoinIcon(1, "BTC");

        var canvas = UiKit.Canvas(world, "Canvas");
        // rounded rectangle with an outline, top right
        var card = UiKit.Panel(canvas, "Card", new Vector2(250, 650), new Vector2(400, 260), Color.Hex("#2E3468"), 40);
        card.outlineColor = Color.Hex("#FFC83D");
        card.outlineWidth = 8;
        UiKit.Label(card.gameObject, "CardText", "Rounded", 56, Color.white, Vector2.Zero, new Vector2(400, 260), bold: true);

        // fade group: pure red at half opacity over the background
        var faded = UiKit.Panel(canvas, "Faded", new Vector2(-300, 250), new Vector2(300, 200), new Color(1, 0, 0));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;

        // password field, focused, caret shown
        var field = UiKit.Input(canvas, "Password", "Password", new Vector2(0, 0), new Vector2(900, 130), ContentType.Password);
        field.text = "hunter22";
        field.ActivateInputField();

        // scroll view: a 300-unit viewport over 1000 units of magenta rows
        var view = UiKit.Rect(canvas, "Scroll", new Vector2(0, -500), new Vector2(600, 300));
        UiKit.Image(view, Color.Hex("#000000"));
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiKit.Rect(view, "Content", Vector2.Zero, new Vector2(600, 1000), new Vector2(0.5f, 1));
        content.rectTransform!.pivot = new Vector2(0.5f, 1);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 20;
        for (int i = 0; i < 10; i++)
            UiKit.Panel(content, "Row" + i, Vector2.Zero, new Vector2(600, 80), Color.Hex("#FF00FF"), 12);
        scroll.content = content.rectTransform;
        scroll.verticalNormalizedPosition = 1;

        // names in several scripts: bundled glyphs at the top; system-font glyphs or boxes above the footer
        UiKit.Label(canvas, "NamesBundled", Gallery.BundledNames, 40, Palette.Text, new Vector2(0, 880), new Vector2(1000, 60));
        UiKit.Label(canvas, "NamesSystem", Gallery.SystemNames, 40, Palette.Text, new Vector2(0, -705), new Vector2(1000, 60));

        // a label at the bottom
        UiKit.Label(canvas, "Footer", "Clipped above", 44, Palette.TextDim, new Vector2(0, -800), new Vector2(1000, 80));
    }
}
