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
        var cached = TryRead(file, name, pixelsPerUnit);
        if (cached != null) return cached;
        var sprite = paint().ToSprite(name, pixelsPerUnit);
        TryWrite(folder, file, name, sprite);
        return sprite;
    }

    private static string Stem(string name) => name.Replace('/', '_');

    private static string FileFor(string folder, string name, float pixelsPerUnit)
    {
        var key = Encoding.UTF8.GetBytes(FormattableString.Invariant($"{CodeVersion}|{name}|{pixelsPerUnit}"));
        var hash = Convert.ToHexStringLower(SHA256.HashData(key).AsSpan(0, 8));
        return Path.Combine(folder, $"{Stem(name)}-{hash}.rgba");
    }

    // width and height (little-endian int32), then straight RGBA rows, read straight into the picture's own buffer
    private static Sprite? TryRead(string file, string name, float pixelsPerUnit)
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
            return new Sprite(name, w, h, pixels, pixelsPerUnit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryWrite(string folder, string file, string name, Sprite sprite)
    {
        try
        {
            // like everything else in the data folder: the user's only
            Engine.Services.DataPaths.CreateFolder(folder);
            var data = new byte[8 + sprite.Pixels.Length];
            BitConverter.TryWriteBytes(data.AsSpan(0, 4), sprite.Width);
            BitConverter.TryWriteBytes(data.AsSpan(4, 4), sprite.Height);
            sprite.Pixels.CopyTo(data.AsSpan(8));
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the cache only saves time; the picture is painted again next start
        }
    }
}
