/*
 * Checks that ArtCache.Get paints a picture once, keeps it as an .rgba file in the given folder
 * and reads it from there on later calls. Each test has its own temporary folder, and a counter in
 * the paint callback tells a read from a fresh painting. Dot gives the same pixels on each run, so
 * results of either route can be compared byte for byte. The later tests spoil, delete or block
 * the file to see when painting is needed again.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Tests.Accounts;

namespace CoinOrbit.Tests.Scenes;

public class ArtCacheTests
{
    /// <summary>
    /// The 24 × 16 size is built into the broken headers and the expected file length below, so
    /// change them together.
    /// </summary>
    private static SpritePainter Dot()
    {
        var p = new SpritePainter(24, 16);
        p.FillCircle(new Vector2(9.5f, 7.25f), 6.3f, new Color(0.9f, 0.4f, 0.1f, 0.8f));
        return p;
    }

    /// <summary>
    /// Fails on a second file as well as on none, so a rewrite has to replace the kept file rather
    /// than add another.
    /// </summary>
    private static string OnlyFile(string folder) => Assert.Single(Directory.GetFiles(folder, "*.rgba"));

    [Fact]
    public void A_kept_picture_reads_back_the_same_without_painting()
    {
        using var dir = new TempFolder();
        int paints = 0;
        var first = ArtCache.Get(dir.Path, "art/dot", 50f, () => { paints++; return Dot(); });
        var again = ArtCache.Get(dir.Path, "art/dot", 50f, () => { paints++; return Dot(); });

        Assert.Equal(1, paints);
        Assert.Equal((24, 16, 50f, "art/dot"), (again.Width, again.Height, again.PixelsPerUnit, again.name));
        Assert.Equal(first.Pixels.ToArray(), again.Pixels.ToArray());
        // Two blank pictures would be equal too, so this makes the comparison above mean
        // something.
        Assert.Contains(first.Pixels.ToArray(), b => b != 0);
    }

    /// <summary>
    /// The valid file is an 8-byte header, width then height as 4-byte integers, followed by 4
    /// bytes per pixel. Each entry breaks one part of it: a width byte of 20 calls for 20 × 16 × 4
    /// = 1280 bytes where 1536 follow, and a height of 1 &lt;&lt; 20 would call for about 100
    /// million.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "empty", _ => [] },
        { "half a header", f => f[..5] },
        { "header only", f => f[..8] },
        { "rows cut short", f => f[..^4] },
        { "a byte too many", f => [.. f, 0] },
        { "a width that does not fit the rows", f => { var g = (byte[])f.Clone(); g[0] = 20; return g; } },
        { "a negative width", f => { var g = (byte[])f.Clone(); BitConverter.TryWriteBytes(g.AsSpan(0, 4), -24); return g; } },
        { "a huge height", f => { var g = (byte[])f.Clone(); BitConverter.TryWriteBytes(g.AsSpan(4, 4), 1 << 20); return g; } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_painted_again_and_rewritten(string what, Func<byte[], byte[]> spoil)
    {
        using var dir = new TempFolder();
        var painted = ArtCache.Get(dir.Path, "art/dot", 50f, Dot);
        string file = OnlyFile(dir.Path);
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));

        int paints = 0;
        var read = ArtCache.Get(dir.Path, "art/dot", 50f, () => { paints++; return Dot(); });
        Assert.True(paints == 1, $"{what}: not painted again");
        Assert.Equal(painted.Pixels.ToArray(), read.Pixels.ToArray());
        // 8 + 1536 = 1544 bytes: the spoiled file was replaced by a whole one.
        Assert.Equal(8 + 24 * 16 * 4, new FileInfo(OnlyFile(dir.Path)).Length);

        ArtCache.Get(dir.Path, "art/dot", 50f, () => { paints++; return Dot(); });
        Assert.True(paints == 1, $"{what}: the rewritten file was not used");
    }

    [Fact]
    public void A_kept_picture_lets_its_pixels_go_and_reads_them_back_or_paints_them_again()
    {
        using var dir = new TempFolder();
        int paints = 0;
        var painted = ArtCache.Get(dir.Path, "art/dot", 50f, () => { paints++; return Dot(); });
        var expected = Dot().ToRgba();

        Assert.True(painted.LetPixelsGo());
        Assert.Equal(expected, painted.Pixels.ToArray()); // from the file
        Assert.Equal(1, paints);

        var read = ArtCache.Get(dir.Path, "art/dot", 50f, () => { paints++; return Dot(); });
        // With the file gone before the pixels are dropped, only the sprite's own paint callback
        // can bring them back, which takes the count from 1 to 2.
        File.Delete(OnlyFile(dir.Path));
        Assert.True(read.LetPixelsGo());
        Assert.Equal(expected, read.Pixels.ToArray()); // the file gone: painted again
        Assert.Equal(2, paints);
    }

    [Fact]
    public void A_picture_the_folder_cannot_keep_keeps_its_pixels()
    {
        using var dir = new TempFolder();
        string blocked = Path.Combine(dir.Path, "not-a-folder");
        // An ordinary file stands where the cache folder should be, so nothing can be stored under
        // that path. The sprite then has no way to reload and must refuse to drop its pixels.
        File.WriteAllText(blocked, "");
        var sprite = ArtCache.Get(blocked, "art/dot", 50f, Dot);
        Assert.False(sprite.LetPixelsGo());
        Assert.Equal(Dot().ToRgba(), sprite.Pixels.ToArray());
    }
}
