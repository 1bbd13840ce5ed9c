using System.Diagnostics;
using System.Globalization;

namespace CoinOrbit.Engine.UI;

/// <summary>Finds a font file for a character the bundled fonts lack.</summary>
public interface IFontFallback
{
    /// <summary>Font files that may draw <paramref name="codepoint"/>, best first; none when nothing on the machine does.</summary>
    IEnumerable<string> Candidates(int codepoint);
}

/// <summary>
/// The fonts the system has: on Linux fontconfig's list for a sans-serif face, in its order of
/// preference, each with the characters it covers (one <c>fc-match</c> run, at the first
/// question); on Windows the faces of the fonts folder that cover the most scripts.
/// </summary>
public sealed class SystemFonts : IFontFallback
{
    /// <summary>The machine's fonts, read once for the whole process.</summary>
    public static SystemFonts Shared { get; } = new();

    // Windows' fonts for scripts beyond Latin, Greek and Cyrillic, most covering first.
    private static readonly string[] WindowsFaces =
    [
        "segoeui.ttf", "msyh.ttc", "msgothic.ttc", "malgun.ttf", "simsun.ttc", "Nirmala.ttc", "Nirmala.ttf", "leelawui.ttf",
        "tahoma.ttf", "arial.ttf", "seguisym.ttf", "seguiemj.ttf", "ebrima.ttf", "gadugi.ttf", "mingliub.ttc", "himalaya.ttf",
    ];

    private readonly Lazy<List<Entry>> _fonts;

    public SystemFonts()
        : this(ReadSystemList)
    {
    }

    /// <summary>Fonts from a list given as <c>fc-match</c> prints it (file, tab, charset ranges): for tests.</summary>
    internal SystemFonts(Func<string> fontconfigList)
        : this(() => Parse(fontconfigList()))
    {
    }

    private SystemFonts(Func<List<Entry>> read) => _fonts = new Lazy<List<Entry>>(read, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Reads the list now (on the calling thread), so the first character that needs it does not wait.</summary>
    public void Warm() => _ = _fonts.Value;

    public IEnumerable<string> Candidates(int codepoint)
    {
        foreach (var f in _fonts.Value)
        {
            if (f.Ranges is null || Covers(f.Ranges, codepoint))
            {
                yield return f.File;
            }
        }
    }

    private static bool Covers(List<(int First, int Last)> ranges, int cp)
    {
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (cp < ranges[mid].First)
            {
                hi = mid - 1;
            }
            else if (cp > ranges[mid].Last)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private sealed record Entry(string File, List<(int First, int Last)>? Ranges);

    private static List<Entry> ReadSystemList()
    {
        if (OperatingSystem.IsWindows())
        {
            string folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return WindowsFaces.Select(f => Path.Combine(folder, f)).Where(File.Exists).Select(f => new Entry(f, null)).ToList();
        }

        try
        {
            var start = new ProcessStartInfo("fc-match", ["-s", "sans-serif", "--format", "%{file}\t%{charset}\n"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(start);
            if (p is null)
            {
                return [];
            }

            p.StandardError.ReadToEndAsync();
            string list = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return Parse(list);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return []; // no fontconfig: every character the bundled fonts lack is drawn as a box
        }
    }

    /// <summary>Lines of "file TAB ranges", ranges as fontconfig writes them ("20-7e a0 ..."); only files a font reader can open.</summary>
    private static List<Entry> Parse(string list)
    {
        var fonts = new List<Entry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in list.Split('\n'))
        {
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab <= 0)
            {
                continue;
            }

            string file = line[..tab];
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc") || !seen.Add(file))
            {
                continue;
            }

            var ranges = new List<(int, int)>();
            foreach (var part in line[(tab + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int dash = part.IndexOf('-', StringComparison.Ordinal);
                string a = dash < 0 ? part : part[..dash], b = dash < 0 ? part : part[(dash + 1)..];
                if (int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int first)
                    && int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int last))
                {
                    ranges.Add((first, last));
                }
            }

            ranges.Sort();
            fonts.Add(new Entry(file, ranges));
        }

        return fonts;
    }
}
