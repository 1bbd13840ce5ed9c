/*
 * Checks which font face supplies a character by comparing measured widths and listing the
 * characters that end up as boxes. Most tests build a TrueTypeMetrics from a regular and a bold
 * file plus an optional fallback, then go through Width, which fixes the size at 100. Listed
 * stands in for the system's fonts with a fixed list of paths, so the fallback order is known. The
 * last two tests go one level lower: FontFace is read from a font collection built in memory by
 * AsCollection, and SystemFonts is fed a hand-written listing.
 */
using System.Buffers.Binary;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Engine.Core;

/// <summary>
/// Which face measures (and so draws) each character: the bundled faces, a system font for what
/// they lack, else a box; characters beyond the basic plane count once, never as two halves.
/// </summary>
public sealed class FontChainTests
{
    private const float Size = 100;

    /// <summary>
    /// The static fields initialise in the order written, so this must stay above Regular and Bold,
    /// which combine with it. Without an assets folder the type initialiser throws and the tests
    /// here fail rather than pass on nothing.
    /// </summary>
    private static readonly string Fonts = Path.Combine(SoundTable.FindAssetsFolder() ?? throw new InvalidOperationException("no assets"), "fonts");
    private static readonly string Regular = Path.Combine(Fonts, "DejaVuSans.ttf");
    private static readonly string Bold = Path.Combine(Fonts, "DejaVuSans-Bold.ttf");

    /// <summary>Only the files it is given, in order, for every character.</summary>
    private sealed class Listed(params string[] files) : IFontFallback
    {
        public IEnumerable<string> Candidates(int codepoint) => files;
    }

    private static float Width(ITextMeasure m, string s, bool bold = false) => m.MeasureWidth(s, Size, bold);

    [Theory]
    [InlineData("Zoë Þórsdóttir Ålesund", "Zoe Þorsdottir Alesund")]
    [InlineData("Ζωή", "Ζωη")]
    [InlineData("Фёдор", "Федор")]
    [InlineData("Čeština", "Cestina")]
    public void Accented_letters_of_the_bundled_faces_are_as_wide_as_their_base_letters(string accented, string plain)
    {
        // With no fallback, only the two bundled cuts can supply a glyph.
        var m = new TrueTypeMetrics(Regular, Bold, fallback: null);
        foreach (bool bold in new[] { false, true })
        {
            Assert.Equal(Width(m, plain, bold), Width(m, accented, bold), 3);
            // Equal widths alone would prove little, since two boxes are equally wide too; an
            // empty list shows that real glyphs were measured.
            Assert.Empty(m.Boxed(accented, bold));
        }
    }

    [Theory]
    [InlineData("😀", false)] // in the bundled face, beyond the basic plane
    [InlineData("🙂", true)] // in no face: one box
    [InlineData("中", true)]
    [InlineData("ก", true)]
    public void A_character_counts_once_whether_drawn_or_boxed(string one, bool boxed)
    {
        var m = new TrueTypeMetrics(Regular, Bold, fallback: null);
        float w = Width(m, one);
        Assert.Equal(boxed ? 1 : 0, m.Boxed(one, bold: false).Count());
        if (boxed)
        {
            // A box has a fixed advance scaled by the size, whatever character it replaces.
            Assert.Equal(FontChain.BoxAdvance * Size, w, 3);
        }
        else
        {
            Assert.InRange(w, 0.3f * Size, 1.2f * Size);
        }

        // The emoji are two UTF-16 units each, so three in a row are six units; counting halves
        // would give a different width from 3 * w.
        Assert.Equal(3 * w, Width(m, one + one + one), 3);
        Assert.Equal(Width(m, "a") + w, Width(m, "a" + one), 3);
    }

    [Fact]
    public void Joiners_selectors_and_controls_take_no_room()
    {
        var m = new TrueTypeMetrics(Regular, Bold, fallback: null);
        // The joiner, the variation selector, the zero-width space and the newline add nothing, so
        // six units measure the same as the two letters.
        Assert.Equal(Width(m, "ab"), Width(m, "a\u200D\uFE0F\u200Bb\n"), 3);
        Assert.Empty(m.Boxed("a\u200D\uFE0F", bold: false));
    }

    [Fact]
    public void What_the_bundled_face_lacks_comes_from_the_first_fallback_font_that_has_it()
    {
        const string MathSansA = "\U0001D5A0"; // in the regular cut only
        const string MathBoldA = "\U0001D5D4"; // in the bold cut only
        var direct = new TrueTypeMetrics(Regular, Bold, fallback: null);
        string text = Path.GetTempFileName();
        try
        {
            File.WriteAllText(text, "not a font");
            // Both weights use the bold cut, which lacks this letter. The fallback has to step
            // over a missing path and a file that is not a font before it reaches Regular, and
            // neither may throw.
            var m = new TrueTypeMetrics(Bold, Bold, new Listed("/no/such/font.ttf", text, Regular));
            Assert.Empty(m.Boxed(MathSansA, bold: false));
            Assert.Equal(Width(direct, MathSansA), Width(m, MathSansA), 3);
            Assert.Single(m.Boxed("中", bold: false));

            // The same check the other way round: the regular cut lacks the bold letter, and the
            // fallback supplies it even though bold was not asked for.
            var n = new TrueTypeMetrics(Regular, Regular, new Listed(Bold));
            Assert.Equal(Width(direct, MathBoldA, bold: true), Width(n, MathBoldA), 3);
        }
        finally
        {
            File.Delete(text);
        }

        // the bold weight takes what its cut lacks from the regular cut before any system font
        Assert.Empty(direct.Boxed(MathSansA, bold: true));
        Assert.Equal(Width(direct, MathSansA), Width(direct, MathSansA, bold: true), 3);
    }

    [Fact]
    public void The_first_face_of_a_collection_reads_as_the_lone_font_and_stands_alone_again()
    {
        byte[] lone = File.ReadAllBytes(Regular);
        var collection = AsCollection(lone);
        var fromCollection = new FontFace(collection);
        var standalone = new FontFace(fromCollection.SingleFontData());
        var original = new FontFace(lone);
        // The list mixes Latin, Cyrillic, a character beyond the basic plane and one the bundled
        // face lacks, so the answer for a missing character must agree as well.
        foreach (int cp in new[] { 'A', 'ë', 'Ж', 0x1F600, 0x4E2D })
        {
            int g = original.Glyph(cp);
            Assert.Equal(g, fromCollection.Glyph(cp));
            Assert.Equal(g, standalone.Glyph(cp));
            Assert.Equal(original.Advance(g), fromCollection.Advance(g));
            Assert.Equal(original.Advance(g), standalone.Advance(g));
        }

        Assert.Equal(original.LineUnits, standalone.LineUnits);
        Assert.True(standalone.HasOutlines);
        Assert.Throws<InvalidDataException>(() => new FontFace("not a font at all"u8.ToArray()));
    }

    /// <summary>A one-face collection: its header, then the font with every table offset moved along.</summary>
    private static byte[] AsCollection(byte[] font)
    {
        // Four fields of four bytes: tag, version, number of fonts and the offset of the single
        // font.
        const int Header = 16;
        var data = new byte[Header + font.Length];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), Header);
        font.CopyTo(data, Header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The font's table records start 12 bytes in and take 16 bytes each, with the offset
            // at byte 8; for the first table that is 16 + 12 + 8 = 36. Offsets in a collection
            // count from the start of the whole data, so each grows by the header's 16.
            var offset = data.AsSpan(Header + 12 + i * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + Header);
        }

        return data;
    }

    [Fact]
    public void Fontconfig_s_list_offers_only_readable_files_that_cover_the_character_in_its_order()
    {
        var fonts = new SystemFonts(() => string.Join('\n',
            "/f/Sans.ttf\t20-7e a0-17f",
            "/f/Symbols.pfb\t20-7e 4e00-9fff",
            "/f/CJK.ttc\t20-7e 3000-303f 4e00-9fff",
            "/f/Sans.ttf\t4e00",
            "/f/Emoji.otf\t1f300-1f64f",
            "/f/Broken.ttf\tzz-qq 4e2d",
            ""));
        // The .pfb row covers 4e2d but is left out for its file type, and the second Sans row
        // lists only 4e00. Broken.ttf stays, because an unreadable range is skipped without losing
        // the rest of its row.
        Assert.Equal(["/f/CJK.ttc", "/f/Broken.ttf"], fonts.Candidates(0x4E2D));
        Assert.Equal(["/f/Sans.ttf", "/f/CJK.ttc"], fonts.Candidates('A'));
        Assert.Equal(["/f/Emoji.otf"], fonts.Candidates(0x1F642));
        Assert.Empty(fonts.Candidates(0x0E01));
    }
}
