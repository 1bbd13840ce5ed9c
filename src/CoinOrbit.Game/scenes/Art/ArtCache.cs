using System.Security.Cryptography;
using System.Text;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes.Art;

/// <summary>
/// Keeps painted pictures as files, so a later start reads them instead of painting them again.
/// A file is named by a hash of what the picture depends on: its name and size, and the build of
/// the painting code (the game assembly's version id, which changes with any change of the code).
/// A file that is missing, short or of another size is painted again and rewritten.
/// </summary>
internal static class ArtCache
{
    private static readonly Guid CodeVersion = typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId;

    public static Sprite Get(string? folder, string name, float pixelsPerUnit, Func<SpritePainter> paint)
    {
        if (folder == null) return paint().ToSprite(name, pixelsPerUnit);
        string file = FileFor(folder, name, pixelsPerUnit);
        // once uploaded, the pixels live on in the file: read back (or painted) again only if asked for
        byte[] Again() => TryRead(file, name, pixelsPerUnit, null)?.Pixels.ToArray() ?? paint().ToRgba();
        var cached = TryRead(file, name, pixelsPerUnit, Again);
        if (cached != null) return cached;
        var painter = paint();
        var rgba = painter.ToRgba();
        bool kept = TryWrite(folder, file, name, painter.Width, painter.Height, rgba);
        return new Sprite(name, painter.Width, painter.Height, rgba, pixelsPerUnit, again: kept ? Again : null);
    }

    private static string Stem(string name) => name.Replace('/', '_');

    private static string FileFor(string folder, string name, float pixelsPerUnit)
    {
        var key = Encoding.UTF8.GetBytes(FormattableString.Invariant($"{CodeVersion}|{name}|{pixelsPerUnit}"));
        var hash = Convert.ToHexStringLower(SHA256.HashData(key).AsSpan(0, 8));
        return Path.Combine(folder, $"{Stem(name)}-{hash}.rgba");
    }

    // width and height (little-endian int32), then straight RGBA rows, read straight into the picture's own buffer
    private static Sprite? TryRead(string file, string name, float pixelsPerUnit, Func<byte[]>? again)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            Span<byte> head = stackalloc byte[8];
            if (stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return null;
            int w = BitConverter.ToInt32(head[..4]), h = BitConverter.ToInt32(head[4..]);
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || stream.Length != 8 + (long)w * h * 4) return null;
            var pixels = new byte[w * h * 4];
            if (stream.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false) < pixels.Length) return null;
            return new Sprite(name, w, h, pixels, pixelsPerUnit, again: again);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether the file now holds the picture.</summary>
    private static bool TryWrite(string folder, string file, string name, int width, int height, byte[] rgba)
    {
        try
        {
            // like everything else in the data folder: the user's only
            Engine.Services.DataPaths.CreateFolder(folder);
            var data = new byte[8 + rgba.Length];
            BitConverter.TryWriteBytes(data.AsSpan(0, 4), width);
            BitConverter.TryWriteBytes(data.AsSpan(4, 4), height);
            rgba.CopyTo(data.AsSpan(8));
            // written whole, then moved in, so a reader never sees half a file
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.Delete(temp); // a crashed run's copy may carry other permissions
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Engine.Services.DataPaths.PrivateFileMode;
            using (var stream = new FileStream(temp, options)) stream.Write(data);
            File.Move(temp, file, overwrite: true);
            // earlier builds' copies of the same picture
            foreach (var old in Directory.EnumerateFiles(folder, Stem(name) + "-*.rgba"))
                if (old != file) File.Delete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the cache only saves time; the picture is painted again next start
            return false;
        }
    }
}
