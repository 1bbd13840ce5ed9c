/*
 * Checks the pictures GameArt supplies: pixel and world sizes, clear corners, distinct coin
 * colours, and outlines that fit the physics and the circle's layout. Sizes, transparency and
 * colours are read straight from sprite pixels, while the outline tests go through a convex hull
 * in world units. One test also lays the pictures out on a ContactSheet, writes it with PngEncoder
 * under the repository's artifacts folder and decodes it again with raylib. The tests share the
 * symbol list and the Named lookup, and coin index 0 stands apart throughout because it is shaped
 * like a ticket.
 */
using CoinOrbit.Scenes.Kit;
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Scenes;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Tests.Scenes;

public class ArtPreviewTests
{
    /// <summary>
    /// The position in this array is the coin index passed to GameArt.CoinIcon, so the order
    /// matters. Entry 0 has to stay the ticket coin, because the roundness test starts at 1.
    /// </summary>
    internal static readonly string[] Symbols = ["TK", "BTC", "ETH", "DOGE", "LTC", "XRP", "BNB", "SOL", "ADA", "TRX", "USDT"];

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file. Past the drive
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CoinOrbit.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repo root not found");
    }

    [Fact]
    public void Contact_sheet_of_every_picture_is_written_as_a_png_that_decodes_to_the_same_pixels()
    {
        var sheet = new ContactSheet(2240);
        sheet.Add("circle assembled", 512, 512, DrawAssembledCircle);
        sheet.Add(GameArt.CircleBase);
        sheet.Add(GameArt.CircleTrack);
        sheet.Break();
        for (int i = 0; i < Symbols.Length; i++) sheet.Add(GameArt.CoinIcon(i, Symbols[i]), $"coin {i} {Symbols[i]}");
        sheet.Break();
        sheet.Add(GameArt.TitleLogo);
        sheet.Add(GameArt.GiftBox);
        sheet.Add(GameArt.Spinner);
        sheet.Add(GameArt.Picker);
        sheet.Add(GameArt.Ticket);
        sheet.Break();
        sheet.Add(GameArt.Sparkle);
        sheet.Add(GameArt.GlowDot);
        foreach (var icon in Icons()) sheet.Add(icon);
        sheet.Break();
        // Paired by index with Icons(), so this array needs at least as many entries as there are
        // icons.
        var buttons = new[] { Palette.Gold, Palette.Sky, Palette.Mint, Palette.Coral, Palette.CardLight, Palette.Gold, Palette.Sky, Palette.Coral };
        var icons = Icons();
        for (int i = 0; i < icons.Length; i++)
        {
            // The drawing callback runs later, inside Paint. These per-turn locals keep the right
            // icon and colour; a captured i would by then equal icons.Length and index past the
            // end.
            var icon = icons[i];
            var colour = buttons[i];
            // A 128-pixel icon placed 16 pixels in sits centred in the 160-pixel cell, with the
            // button plate reaching 12 pixels beyond it on each side.
            sheet.Add("on button", 160, 160, (p, at) =>
            {
                p.FillRoundedRect(at + new Vector2(4), at + new Vector2(156), 36, colour);
                p.DrawSprite(icon, at + new Vector2(16), 1f);
            });
        }
        sheet.Add("small", 400, 160, (p, at) =>
        {
            // A 256-pixel coin at a quarter size is 64 pixels wide, so steps of 66 leave a 2-pixel
            // gap and six coins fit within the cell's 400 pixels.
            for (int i = 0; i < 6; i++) p.DrawSprite(GameArt.CoinIcon(i, Symbols[i]), at + new Vector2(i * 66, 10), 0.25f);
            for (int i = 0; i < 6; i++) p.DrawSprite(icons[i], at + new Vector2(i * 66, 90), 0.45f);
        });

        var painted = sheet.Paint();
        var rgba = painted.ToRgba();
        var path = Path.Combine(RepoRoot(), "artifacts", "art-preview.png");
        PngEncoder.Write(path, painted.Width, painted.Height, rgba);

        // Decoding with raylib instead of code from this project means a mistake in the encoder
        // cannot cancel itself out.
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(painted.Width, img.Width);
            Assert.Equal(painted.Height, img.Height);
            // Steps of 7 rows and 5 columns sample the sheet, since comparing all its pixels
            // through single calls would be slow.
            for (int y = 0; y < img.Height; y += 7)
            {
                for (int x = 0; x < img.Width; x += 5)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    int k = (y * painted.Width + x) * 4;
                    Assert.Equal((rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]), (c.R, c.G, c.B, c.A));
                }
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Holds functions rather than sprites, so a picture is fetched when a test asks for it and not
    /// while the class is being initialised. The keys have to match the names in the InlineData
    /// rows below, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Named = new()
    {
        ["circle base"] = () => GameArt.CircleBase,
        ["circle track"] = () => GameArt.CircleTrack,
        ["picker"] = () => GameArt.Picker,
        ["ticket coin"] = () => GameArt.CoinIcon(0, "TK"),
        ["coin"] = () => GameArt.CoinIcon(4, "LTC"),
        ["ticket"] = () => GameArt.Ticket,
        ["sparkle"] = () => GameArt.Sparkle,
        ["glow dot"] = () => GameArt.GlowDot,
        ["spinner"] = () => GameArt.Spinner,
        ["title logo"] = () => GameArt.TitleLogo,
        ["gift box"] = () => GameArt.GiftBox,
        ["play"] = () => GameArt.IconPlay,
        ["home"] = () => GameArt.IconHome,
        ["restart"] = () => GameArt.IconRestart,
        ["video"] = () => GameArt.IconVideo,
        ["close"] = () => GameArt.IconClose,
        ["back"] = () => GameArt.IconBack,
        ["wallet"] = () => GameArt.IconWallet,
        ["settings"] = () => GameArt.IconSettings,
    };

    /// <summary>
    /// World width ties pixels to scene units: 256 pixels across 2.56 units is 100 pixels per unit,
    /// while the circle's 512 pixels across 7 units give about 73. Changing a picture's resolution
    /// alone should leave its world width as listed.
    /// </summary>
    [Theory]
    [InlineData("circle base", 512, 512, 7f)]
    [InlineData("circle track", 512, 512, 7f)]
    [InlineData("picker", 192, 192, 0.9f)]
    [InlineData("ticket coin", 256, 256, 1.1f)]
    [InlineData("coin", 256, 256, 1.1f)]
    [InlineData("ticket", 192, 128, 1f)]
    [InlineData("sparkle", 128, 128, 0.5f)]
    [InlineData("glow dot", 128, 128, 1f)]
    [InlineData("spinner", 256, 256, 2.56f)]
    [InlineData("title logo", 1024, 384, 10.24f)]
    [InlineData("gift box", 256, 256, 2.56f)]
    [InlineData("play", 128, 128, 1.28f)]
    [InlineData("home", 128, 128, 1.28f)]
    [InlineData("restart", 128, 128, 1.28f)]
    [InlineData("video", 128, 128, 1.28f)]
    [InlineData("close", 128, 128, 1.28f)]
    [InlineData("back", 128, 128, 1.28f)]
    [InlineData("wallet", 128, 128, 1.28f)]
    [InlineData("settings", 128, 128, 1.28f)]
    public void Pictures_have_their_declared_pixel_and_world_sizes(string name, int width, int height, float worldWidth)
    {
        var sprite = Named[name]();
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        Assert.Equal(worldWidth, sprite.bounds.X, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void Every_picture_has_clear_corners_and_something_to_see()
    {
        var all = Named.Values.Select(f => f()).Concat(Symbols.Select((s, i) => GameArt.CoinIcon(i, s)));
        foreach (var sprite in all)
        {
            int visible = 0;
            // Alpha is the fourth byte of a pixel, hence the start at 3. Values up to 8 out of 255
            // are too faint to count as visible.
            for (int i = 3; i < sprite.Pixels.Length; i += 4) if (sprite.Pixels[i] > 8) visible++;
            // More than a twentieth of the pixels must show; for a 128 × 128 icon the limit is
            // 16384 / 20 = 819.
            Assert.True(visible > sprite.Width * sprite.Height / 20, $"{sprite.name} is nearly empty");
            // These are the top-left pixels of four 3 × 3 blocks, one in each corner, so the far
            // ones start 3 pixels before the edge.
            foreach (var (cx, cy) in new[] { (0, 0), (sprite.Width - 3, 0), (0, sprite.Height - 3), (sprite.Width - 3, sprite.Height - 3) })
            {
                for (int y = cy; y < cy + 3; y++)
                {
                    for (int x = cx; x < cx + 3; x++)
                        Assert.True(sprite.AlphaAt(x, y) == 0, $"{sprite.name} is not clear at {x},{y}");
                }
            }
        }
    }

    /// <summary>Mean difference per channel (0–255) of the premultiplied pixels, so colours hidden under alpha 0 do not count.</summary>
    private static double Difference(Sprite a, Sprite b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
        {
            for (int c = 0; c < 4; c++)
            {
                // Colour is weighted by its own alpha, while alpha is compared as it stands.
                // Opaque red against fully transparent red differs by 255 in red and 255 in alpha,
                // a mean of 127.5 over the four channels.
                double va = c == 3 ? a.Pixels[i + 3] : a.Pixels[i + c] * a.Pixels[i + 3] / 255.0;
                double vb = c == 3 ? b.Pixels[i + 3] : b.Pixels[i + c] * b.Pixels[i + 3] / 255.0;
                sum += Math.Abs(va - vb);
            }
        }

        return sum / a.Pixels.Length;
    }

    [Fact]
    public void Coin_icons_are_pairwise_distinct_and_painted_once()
    {
        var icons = Symbols.Select((s, i) => GameArt.CoinIcon(i, s)).ToArray();
        for (int i = 0; i < icons.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never an icon with itself.
            for (int j = i + 1; j < icons.Length; j++)
            {
                double d = Difference(icons[i], icons[j]);
                Assert.True(d > 8, $"coin {i} and coin {j} differ by only {d:F1}");
            }
        }

        // the same colour with another symbol still differs, and each icon is kept
        Assert.True(Difference(GameArt.CoinIcon(1, "BTC"), GameArt.CoinIcon(1, "ETH")) > 1);
        // Reference equality shows that the icon was kept, not painted again alike. The next check
        // shows that the symbol is part of what identifies a kept icon, not just the index.
        Assert.Same(icons[3], GameArt.CoinIcon(3, Symbols[3]));
        Assert.NotSame(icons[3], GameArt.CoinIcon(3, "XYZ"));
    }

    [Fact]
    public void Coins_far_past_the_palette_still_get_their_own_colours()
    {
        // All 24 share one symbol, so the index is the only input that can make them differ.
        // Counting starts at 1 to leave out the ticket coin, which is why the failure message adds
        // 1 to the array positions.
        var icons = Enumerable.Range(1, 24).Select(i => GameArt.CoinIcon(i, "")).ToArray();
        for (int i = 0; i < icons.Length; i++)
        {
            for (int j = i + 1; j < icons.Length; j++)
                Assert.True(Difference(icons[i], icons[j]) > 3, $"coins {i + 1} and {j + 1} look alike");
        }
    }

    /// <summary>
    /// Measures the convex outline built from a sprite's alpha, in world units. Notches are bridged
    /// by the hull, so they do not reduce the area.
    /// </summary>
    private static (float Area, float Width, float Height) Hull(Sprite sprite)
    {
        var hull = ConvexMath.HullFromAlpha(sprite, 8, null);
        float area = 0;
        for (int i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Length];
            // Shoelace sum, with the modulo above closing the outline from the last point to the
            // first. A unit square adds up to 2 or -2 depending on direction, so the result is
            // halved and its sign dropped.
            area += a.X * b.Y - b.X * a.Y;
        }
        float w = hull.Max(p => p.X) - hull.Min(p => p.X);
        float h = hull.Max(p => p.Y) - hull.Min(p => p.Y);
        return (MathF.Abs(area) / 2, w, h);
    }

    [Fact]
    public void Coin_outlines_are_round_and_the_ticket_coin_is_a_ticket()
    {
        for (int i = 1; i < Symbols.Length; i++)
        {
            var (area, w, h) = Hull(GameArt.CoinIcon(i, Symbols[i]));
            Assert.True(MathF.Abs(w - h) / w < 0.05f, $"coin {i} outline is {w} × {h}");
            // Area of an ellipse with these extents. A full square would give a ratio of 4 / π,
            // about 1.27, so the narrow range around 1 accepts only round outlines.
            float disc = MathF.PI * w * h / 4;
            Assert.InRange(area / disc, 0.96f, 1.04f);
            // the contact area is close to the item's world size
            Assert.InRange(w, GameArt.ItemWorldSize * 0.9f, GameArt.ItemWorldSize);
        }

        var ticket = Hull(GameArt.CoinIcon(0, "TK"));
        Assert.InRange(ticket.Width / ticket.Height, 1.35f, 1.6f);
        // A rectangle fills its bounding box completely and a disc only about 0.79 of it, so at
        // least 0.93 means nearly straight sides with small corner losses.
        Assert.InRange(ticket.Area / (ticket.Width * ticket.Height), 0.93f, 1f);
    }

    [Fact]
    public void Picker_outline_is_a_disc_of_its_world_size()
    {
        var (area, w, h) = Hull(GameArt.Picker);
        Assert.InRange(w, GameArt.PickerWorldSize * 0.8f, GameArt.PickerWorldSize);
        Assert.InRange(area / (MathF.PI * w * h / 4), 0.96f, 1.04f);
    }

    [Fact]
    public void Track_band_lies_where_items_sit()
    {
        var track = GameArt.CircleTrack;
        float ppu = track.PixelsPerUnit;
        int cx = track.Width / 2;
        // Reads alpha on the horizontal line to the right of the centre, turning a world radius
        // into a pixel distance and dropping the fraction.
        byte At(float worldRadius) => track.AlphaAt(cx + (int)(worldRadius * ppu), track.Height / 2);
        // Sampling 0.05 units inside the band, between 3 and 4 pixels at this resolution, keeps
        // clear of the soft edge, where alpha is below 255.
        Assert.Equal(255, At(GameArt.TrackRadius - GameArt.TrackWidth / 2 + 0.05f));
        Assert.Equal(255, At(GameArt.TrackRadius + GameArt.TrackWidth / 2 - 0.05f));
        Assert.Equal(0, At(GameArt.PlateRadius));
        Assert.Equal(0, At(GameArt.TrackRadius + GameArt.TrackWidth / 2 + 0.1f));
        // an item on the track stays inside the circle's face
        Assert.True(GameArt.TrackRadius + GameArt.ItemWorldSize / 2 < GameArt.CircleWorldSize / 2 * (228f / 256f));
    }

    [Fact]
    public void Png_chunks_carry_the_standard_crc()
    {
        // the check value of CRC-32 and the fixed checksum every PNG's closing chunk has
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32("123456789"u8) ^ 0xFFFFFFFF);
        var png = PngEncoder.Encode(1, 1, [255, 0, 0, 255]);
        // The closing chunk has no data, so the last eight bytes are its type and a CRC over that
        // type alone, the same for any picture.
        Assert.Equal([0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82], png[^8..]);
    }

    private static Sprite[] Icons() =>
    [
        GameArt.IconPlay, GameArt.IconHome, GameArt.IconRestart, GameArt.IconVideo,
        GameArt.IconClose, GameArt.IconBack, GameArt.IconWallet, GameArt.IconSettings,
    ];

    /// <summary>The circle as the scene puts it together, every picture at its world size.</summary>
    private static void DrawAssembledCircle(SpritePainter p, Vector2 at)
    {
        // The base picture's resolution sets the scale for the whole assembly, which makes the
        // base fill its 512-pixel cell exactly.
        float ppu = GameArt.CircleBase.PixelsPerUnit;
        var centre = at + new Vector2(256);
        // Places a sprite by its centre in world units, although DrawSprite takes the top-left
        // corner. A 256-pixel coin 1.1 units wide, at 512 / 7 pixels per unit, becomes about 80
        // pixels wide, a scale near 0.31. World y is added without a flip, so positive y goes down
        // the sheet.
        void Put(Sprite s, Vector2 world, float worldWidth)
        {
            float scale = worldWidth * ppu / s.Width;
            var size = new Vector2(s.Width, s.Height) * scale;
            p.DrawSprite(s, centre + world * ppu - size / 2, scale);
        }
        // Order is depth here: the base goes first, then the track, the coins and finally the
        // picker on top.
        Put(GameArt.CircleBase, Vector2.Zero, GameArt.CircleWorldSize);
        Put(GameArt.CircleTrack, Vector2.Zero, GameArt.CircleWorldSize);
        Put(GameArt.CoinIcon(3, "DOGE"), Vector2.Zero, 2.6f);
        for (int i = 0; i < 6; i++)
        {
            // Six coins 60 degrees apart, starting at 20, stand at 20, 80, 140, 200, 260 and 320
            // degrees. The picker at 88 lands just past coin 1.
            float a = (i * 60 + 20) * MathF.PI / 180;
            Put(GameArt.CoinIcon(i, Symbols[i]), new Vector2(MathF.Cos(a), MathF.Sin(a)) * GameArt.TrackRadius, GameArt.ItemWorldSize);
        }
        float pa = 88 * MathF.PI / 180;
        Put(GameArt.Picker, new Vector2(MathF.Cos(pa), MathF.Sin(pa)) * GameArt.TrackRadius, GameArt.PickerWorldSize);
    }
}
