/*
 * Works in two modes that share the same list of draw calls. Export builds the game scene without
 * a window, finds the pictures the frame names and has Art write them as raw files, so it has to
 * run before the timed mode can load them. The timed mode has FrameFile turn each line into a
 * Call, opens the window, loads fonts and textures, binds them to the calls, then replays the
 * whole list every frame. Costs are counted from the end of a settling period to the end of the
 * loop, and printed with the process's memory figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.TestHooks;
using CoinOrbit.Scenes;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

// A bare raylib loop to hold the game's window against: the same 540 x 960 window and flags,
// the same font atlases and pictures, drawing one frame copied from the game mid-play
// (frame.txt, one draw call a line) every frame.
//
//   barewindow export DIR                      paint the pictures frame.txt uses into DIR (not timed)
//   barewindow --art DIR --frames N [--msaa] [--screenshot FILE]
//                                              run the loop and print what its frames cost
var inv = CultureInfo.InvariantCulture;
if (args.Length == 2 && args[0] == "export") return Export.Run(args[1], Path.Combine(AppContext.BaseDirectory, "frame.txt"));

string? artDir = null;
string fontsDir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets/fonts"));
int frames = 600;
bool msaa = false;
string? screenshot = null;
// Options that take a value read it with ++i, which also keeps the loop from meeting that value as
// an option of its own.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--art": artDir = args[++i]; break;
        case "--fonts": fontsDir = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], inv); break;
        case "--msaa": msaa = true; break;
        case "--screenshot": screenshot = args[++i]; break;
        default: Console.Error.WriteLine($"barewindow: unknown argument {args[i]}"); return 2;
    }
}
if (artDir == null) { Console.Error.WriteLine("barewindow: --art DIR is needed (make it with: barewindow export DIR)"); return 2; }

var calls = FrameFile.Read(Path.Combine(AppContext.BaseDirectory, "frame.txt"));
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads these flags when it creates the window, so they must be set before InitWindow.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(540, 960, "CoinOrbit bare");
Raylib.SetTargetFPS(60);

// the game's atlases: DejaVu Sans and Sans Bold at 40 and 96 px, same characters
var set = new SortedSet<int>(Enumerable.Range(32, 95));
foreach (var r in "€£¥•…–—×÷±°✓✔✗✕←→↑↓©®™·üöäéèáàñçßÜÖÄ".EnumerateRunes()) set.Add(r.Value);
int[] cps = set.ToArray();
var fonts = new Dictionary<string, Font>();
foreach (var (name, file) in new[] { ("regular", "DejaVuSans.ttf"), ("bold", "DejaVuSans-Bold.ttf") })
{
    foreach (int size in new[] { 40, 96 })
    {
        var f = Raylib.LoadFontEx(Path.Combine(fontsDir, file), size, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // The key is what a text line in frame.txt carries as its name, for example "bold 40".
        fonts[$"{name} {size}"] = f;
    }
}

var textures = new Dictionary<string, Texture2D>();
foreach (var c in calls)
    if (c.Kind == "tex" && !textures.ContainsKey(c.Name)) textures[c.Name] = Art.Load(artDir, c.Name);
// Bound once, before the loop, so that drawing a frame needs no lookups. A font name outside the
// four loaded ones throws here, before the first frame.
foreach (var c in calls)
{
    if (c.Kind == "tex") c.Texture = textures[c.Name];
    if (c.Kind == "text") c.Font = fonts[c.Name];
}

var self = Process.GetCurrentProcess();
// Frames 0 to 59 are drawn but not counted: a run of 600 frames reports on 540.
const int Settle = 60;
TimeSpan cpuStart = default;
long wallStart = 0, bytesStart = 0;
int frame = 0;
while (!Raylib.WindowShouldClose() && frame < frames)
{
    // Refresh is needed because Process caches its figures. CPU time covers all of the process's
    // threads, while the byte count covers only this one.
    if (frame == Settle)
    {
        self.Refresh();
        cpuStart = self.TotalProcessorTime;
        wallStart = Stopwatch.GetTimestamp();
        bytesStart = GC.GetAllocatedBytesForCurrentThread();
    }
    Raylib.BeginDrawing();
    foreach (var c in calls) c.Draw();
    if (screenshot != null && frame == frames - 1)
    {
        // raylib batches its draws, so the pending ones must be flushed before the pixels are read
        // back. This comes before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(shot, screenshot);
        Raylib.UnloadImage(shot);
    }
    Raylib.EndDrawing();
    frame++;
}
// Read before Refresh and the formatting below, so that their own allocations stay out of the
// figure.
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
self.Refresh();
// Zero or negative if the loop ended before the start values were taken; nothing is printed then.
int measured = frame - Settle;
if (measured > 0)
{
    Console.WriteLine(string.Format(inv, "Frame stats, bare: {0} frames; main thread {1:F1} B per frame; CPU {2:F2} ms per frame; wall {3:F2} ms per frame",
        measured, (double)bytes / measured, (self.TotalProcessorTime - cpuStart).TotalMilliseconds / measured,
        Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds / measured));
}

foreach (var line in File.ReadLines("/proc/self/status"))
{
    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
    {
        // The label is six characters long, hence line[6..]. The kernel gives the value in kB:
        // "VmHWM: 102400 kB" prints as 100.0 MiB.
        Console.WriteLine(string.Format(inv, "Peak memory: {0:F1} MiB (VmHWM)",
            long.Parse(line[6..].Replace("kB", "", StringComparison.Ordinal).Trim(), inv) / 1024.0));
    }
}

if (CoinOrbit.Desktop.Host.ResidentMemory.Line(GC.GetGCMemoryInfo().TotalCommittedBytes) is { } resident) Console.WriteLine(resident);

// Fonts and textures live in the window's graphics context, so they are released before
// CloseWindow destroys it.
foreach (var f in fonts.Values) Raylib.UnloadFont(f);
foreach (var t in textures.Values) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
return 0;

/// <summary>One draw call of the copied frame.</summary>
internal sealed class Call
{
    public string Kind = "";
    public string Name = "";
    /// <summary>
    /// The meaning of each position depends on Kind, as Draw reads them; stays empty for clear and
    /// endscissor.
    /// </summary>
    public float[] N = [];
    public Color Color;
    public string Text = "";
    /// <summary>
    /// Reading the file leaves Texture and Font at their defaults; the main program fills them in
    /// once the window is open.
    /// </summary>
    public Texture2D Texture;
    public Font Font;

    public void Draw()
    {
        // Kinds with fewer than four numbers, such as text with x, y and size, get an empty
        // rectangle they don't use.
        var r = N.Length >= 4 ? new Rectangle(N[0], N[1], N[2], N[3]) : default;
        switch (Kind)
        {
            case "clear": Raylib.ClearBackground(Color); break;
            case "rect": Raylib.DrawRectangleRec(r, Color); break;
            case "rounded": Raylib.DrawRectangleRounded(r, N[4], (int)N[5], Color); break;
            case "roundedlines": Raylib.DrawRectangleRoundedLinesEx(r, N[4], (int)N[5], N[6], Color); break;
            case "lines": Raylib.DrawRectangleLinesEx(r, N[4], Color); break;
            case "ring": Raylib.DrawRing(new Vector2(N[0], N[1]), N[2], N[3], N[4], N[5], (int)N[6], Color); break;
            case "line": Raylib.DrawLineEx(new Vector2(N[0], N[1]), new Vector2(N[2], N[3]), N[4], Color); break;
            // Clips every later call until endscissor, so the calls must be drawn in file order.
            case "scissor": Raylib.BeginScissorMode((int)N[0], (int)N[1], (int)N[2], (int)N[3]); break;
            case "endscissor": Raylib.EndScissorMode(); break;
            case "tex":
                // Eleven numbers: source rectangle, destination rectangle, origin, then rotation
                // in degrees.
                Raylib.DrawTexturePro(Texture, r, new Rectangle(N[4], N[5], N[6], N[7]), new Vector2(N[8], N[9]), N[10], Color);
                break;
            case "text": Raylib.DrawTextEx(Font, Text, new Vector2(N[0], N[1]), N[2], 0, Color); break;
        }
    }
}

internal static class FrameFile
{
    // kind [TAB name] TAB numbers [TAB r g b a] [TAB text]
    public static List<Call> Read(string path)
    {
        var calls = new List<Call>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            var c = new Call { Kind = f[0] };
            // Walks the fields, skipping those a kind lacks. "text", "bold 40", "10 20 32", "255
            // 255 255 255", "Hi" fills all of them; for clear, the field after the kind is already
            // the colour.
            int i = 1;
            if (c.Kind is "tex" or "text") c.Name = f[i++];
            if (i < f.Length && c.Kind is not ("clear" or "endscissor")) c.N = Numbers(f[i++]);
            if (i < f.Length)
            {
                var rgba = Numbers(f[i++]);
                c.Color = new Color((byte)rgba[0], (byte)rgba[1], (byte)rgba[2], (byte)rgba[3]);
            }
            if (i < f.Length) c.Text = f[i];
            calls.Add(c);
        }
        return calls;
    }

    private static float[] Numbers(string s) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}

/// <summary>Pictures as raw files: width, height (little-endian int32), then straight RGBA rows.</summary>
internal static unsafe class Art
{
    /// <summary>
    /// Save and Load both go through here, so they agree on the file. A slash would otherwise name
    /// a subfolder: "ui/coin" becomes "ui_coin.rgba".
    /// </summary>
    public static string FileOf(string dir, string name) => Path.Combine(dir, name.Replace('/', '_') + ".rgba");

    public static void Save(string dir, Sprite sprite)
    {
        using var w = new BinaryWriter(File.Create(FileOf(dir, sprite.name)));
        w.Write(sprite.Width);
        w.Write(sprite.Height);
        w.Write(sprite.Pixels);
    }

    // uploaded as the game does: mipmaps and trilinear filtering
    public static Texture2D Load(string dir, string name)
    {
        var bytes = File.ReadAllBytes(FileOf(dir, name));
        int width = BitConverter.ToInt32(bytes, 0), height = BitConverter.ToInt32(bytes, 4);
        Texture2D tex;
        // Pixels start after the two four-byte sizes. The array is pinned only while raylib
        // uploads it; the image borrows managed memory, so it must not be passed to UnloadImage.
        fixed (byte* p = &bytes[8])
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Trilinear filtering blends between mipmap levels, so they are generated first.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}

internal static class Export
{
    /// <summary>Builds the game scene headless and saves every picture the frame draws.</summary>
    public static int Run(string dir, string framePath)
    {
        Directory.CreateDirectory(dir);
        var world = new World(new WorldServices { Log = new LogCapture(), Preferences = new MemoryPreferences(), Audio = new HeadlessAudio() });
        GameScenes.Register(world);
        LocalTestPlayer.SignIn(world, null);
        world.Scenes.LoadSceneNow(SceneIds.Game);
        var sprites = new Dictionary<string, Sprite>();
        // Null sprites are skipped, and the first sprite found under a name is kept.
        void Add(Sprite? s) { if (s != null) sprites.TryAdd(s.name, s); }
        void Walk(GameObject go)
        {
            foreach (var c in go.Components)
            {
                // Written in full because the alias at the top makes plain Image mean raylib's.
                if (c is CoinOrbit.Engine.UI.Image img) Add(img.sprite);
                else if (c is SpriteRenderer sr) Add(sr.sprite);
            }
            foreach (var k in go.children) Walk(k);
        }
        foreach (var root in world.RootObjects) Walk(root);
        // Adds the sprites the game manager holds in its own list, which the walk over components
        // does not read.
        foreach (var s in world.Singles.Find<GameManager>()?.allSpawnedBoxesSprites ?? []) Add(s);
        int missing = 0;
        // A picture drawn several times is saved once. A missing one is reported and the rest are
        // still saved, but the exit code becomes 1.
        foreach (var name in FrameFile.Read(framePath).Where(c => c.Kind == "tex").Select(c => c.Name).Distinct())
        {
            if (sprites.TryGetValue(name, out var s))
            {
                Art.Save(dir, s);
            }
            else { Console.Error.WriteLine($"barewindow: the game has no picture {name}"); missing++; }
        }
        world.Shutdown();
        return missing == 0 ? 0 : 1;
    }
}
