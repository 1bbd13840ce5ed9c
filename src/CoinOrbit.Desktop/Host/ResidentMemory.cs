using System.Globalization;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// What the process holds in memory, by kind of mapping, from the kernel's list of its mappings
/// (/proc/self/smaps): the GL driver, the runtime, assemblies, code made at run time, other native
/// libraries, the native heap and anonymous memory (the managed heap among it). A scripted run
/// logs it at exit beside the bare loop's, so the difference says where the game's memory goes.
/// </summary>
internal static class ResidentMemory
{
    public const string Smaps = "/proc/self/smaps";

    /// <summary>The kinds in the order they are written.</summary>
    public static readonly string[] Kinds =
        ["GL driver and X", "runtime", "assemblies", "executable", "run-time code", "other libraries", "native heap", "anonymous"];

    /// <summary>Resident kB by kind, and by file for the mapped files; null where there is no smaps.</summary>
    public static (Dictionary<string, long> Kinds, Dictionary<string, long> Files)? Read(string path = Smaps)
    {
        try
        {
            string exe = Environment.ProcessPath is { } p ? Path.GetFileName(p) : "";
            return Group(File.ReadLines(path), exe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Adds each mapping's Rss to its kind, and to its file's name where it maps one.</summary>
    internal static (Dictionary<string, long> Kinds, Dictionary<string, long> Files) Group(IEnumerable<string> smaps, string executable)
    {
        var kinds = Kinds.ToDictionary(k => k, _ => 0L, StringComparer.Ordinal);
        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        string kind = "anonymous";
        string? file = null;
        foreach (var line in smaps)
        {
            if (IsHeader(line, out string name))
            {
                file = name.StartsWith('/') ? Path.GetFileName(name.Replace(" (deleted)", "", StringComparison.Ordinal)) : null;
                kind = KindOf(name, file, executable);
                if (kind == "executable") file = "(executable)"; // the game's and the bare loop's compare
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                kinds[kind] += kb;
                if (file != null) files[file] = files.GetValueOrDefault(file) + kb;
            }
        }
        return (kinds, files);
    }

    /// <summary>Files of at least this many resident kB are named in the exit line.</summary>
    public const long FileListedKb = 256;

    /// <summary>The exit line: each kind's MiB, the managed heap the GC has committed, and each file of some size.</summary>
    public static string? Line(long gcCommittedBytes)
    {
        if (Read() is not var (kinds, files)) return null;
        var inv = CultureInfo.InvariantCulture;
        return "Resident memory at exit (MiB): " +
            string.Join("; ", Kinds.Select(k => string.Format(inv, "{0} {1:F1}", k, kinds[k] / 1024.0))) +
            string.Format(inv, " (of it committed by the GC {0:F1}); largest files: ", gcCommittedBytes / 1048576.0) +
            string.Join("; ", files.Where(f => f.Value >= FileListedKb).OrderByDescending(f => f.Value).Select(f => string.Format(inv, "{0} {1:F1}", f.Key, f.Value / 1024.0)));
    }

    // "start-end perms offset dev inode   name"; the name may be empty or hold spaces
    private static bool IsHeader(string line, out string name)
    {
        name = "";
        int dash = line.IndexOf('-', StringComparison.Ordinal);
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        if (dash <= 0 || (colon >= 0 && colon < dash)) return false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || !Uri.IsHexDigit(line[0])) return false;
        name = fields.Length == 6 ? fields[5].Trim() : "";
        return true;
    }

    private static readonly string[] RuntimeFiles = ["libcoreclr.so", "libclrjit.so", "libclrgc.so", "libhostfxr.so", "libhostpolicy.so"];
    private static readonly string[] DriverPrefixes = ["libLLVM", "libgallium", "libGL", "libglapi", "libEGL", "libX", "libxcb", "libdrm", "libxshmfence"];

    private static string KindOf(string name, string? file, string executable)
    {
        if (name == "[heap]") return "native heap";
        if (name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) return "run-time code";
        if (file == null) return name.StartsWith("/SYSV", StringComparison.Ordinal) ? "GL driver and X" : "anonymous";
        if (name.StartsWith("/SYSV", StringComparison.Ordinal)) return "GL driver and X"; // the window's shared image
        if (file == executable) return "executable";
        if (file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return "assemblies";
        if (RuntimeFiles.Contains(file) || file.StartsWith("libSystem.", StringComparison.Ordinal)) return "runtime";
        if (file.EndsWith("_dri.so", StringComparison.Ordinal) || DriverPrefixes.Any(p => file.StartsWith(p, StringComparison.Ordinal))) return "GL driver and X";
        return "other libraries";
    }
}
