using System.Diagnostics;
using System.Globalization;
using CoinOrbit.Desktop.Rendering;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using Raylib_cs;

namespace CoinOrbit.Bench;

/// <summary>
/// What a character the atlases do not hold yet costs: finding its face (the bundled faces,
/// then the system's font list and the fallback file, read once) and, with a display, rasterising
/// it and uploading it into an atlas page at the large size. Goal: a new glyph well under a
/// frame (16.7 ms), the first one from a system font included.
/// </summary>
public static class GlyphBench
{
    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("glyphs: making a glyph the first time a text needs it");
        string fonts = Path.Combine(SoundTable.FindAssetsFolder() ?? throw new InvalidOperationException("no assets folder"), "fonts");
        string regular = Path.Combine(fonts, "DejaVuSans.ttf"), bold = Path.Combine(fonts, "DejaVuSans-Bold.ttf");

        var system = new SystemFonts();
        var t = Stopwatch.StartNew();
        var metrics = new TrueTypeMetrics(regular, bold, system);
        double open = t.Elapsed.TotalMilliseconds;
        metrics.Regular.Find('A'); // the lookup's code compiled
        t.Restart();
        metrics.Regular.Find('Ж');
        double bundled = t.Elapsed.TotalMilliseconds;
        t.Restart();
        system.Warm();
        double list = t.Elapsed.TotalMilliseconds;
        t.Restart();
        var cjk = metrics.Regular.Find(0x738B);
        double firstSystem = t.Elapsed.TotalMilliseconds;
        t.Restart();
        int found = 0;
        for (int cp = 0x4E00; cp < 0x4E00 + 1000; cp++)
            if (metrics.Regular.Find(cp).Kind == GlyphKind.Drawn) found++;
        double perLookup = t.Elapsed.TotalMicroseconds / 1000;
        Console.WriteLine(string.Create(inv, $"  bundled faces read: {open:F1} ms; a new character of a bundled face: {bundled:F3} ms"));
        Console.WriteLine(string.Create(inv, $"  the system's font list (read once, at the start, off the main thread in the game): {list:F1} ms"));
        Console.WriteLine(string.Create(inv, $"  first character from a system font (reading {Path.GetFileName(cjk.Face?.Name ?? "none: a box")}): {firstSystem:F1} ms"));
        Console.WriteLine(string.Create(inv, $"  later new characters: {perLookup:F2} µs each ({found} of 1000 CJK found)"));

        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("  no display: rasterising and uploading not measured (run under xvfb-run)");
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "glyph bench");
        var atlas = new GlyphAtlas(0, metrics.Regular, 96, 1024, null);
        atlas.Add("A"); // the first page
        atlas.ClearCounts();
        Span<char> one = stackalloc char[2];
        for (int cp = 0x4E00; cp < 0x4E00 + 400; cp++)
            atlas.Add(one[..new System.Text.Rune(cp).EncodeToUtf16(one)]);
        Console.WriteLine(string.Create(inv,
            $"  a new glyph at 96 px, rasterised and uploaded: {atlas.MakingTime.TotalMilliseconds / Math.Max(1, atlas.Made):F3} ms on average, the longest {atlas.WorstGlyph.TotalMilliseconds:F3} ms ({atlas.Made} glyphs, {atlas.Pages} pages of 1024²; goal < 16.7 ms)"));
        Console.WriteLine(string.Create(inv, $"  of that, the {atlas.Pages - 1} new pages: {atlas.PagesTime.TotalMilliseconds / Math.Max(1, atlas.Pages - 1):F2} ms each"));
        atlas.Dispose();
        Raylib.CloseWindow();
    }
}
