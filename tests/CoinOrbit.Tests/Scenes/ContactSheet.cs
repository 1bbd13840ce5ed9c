/*
 * Collects cells through Add and Break, then turns them into one picture in Paint. Paint works in
 * two passes, because a painter needs its height when it is created: the first assigns positions
 * and finds the height, the second draws checker, picture and label. The drawing callbacks run
 * only in that second pass, so whatever they capture has to hold until then.
 */
using CoinOrbit.Scenes.Kit;
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Tests.Scenes;

/// <summary>Lays pictures out in labelled cells on a checker, so edges and see-through parts show.</summary>
internal sealed class ContactSheet
{
    private const int Gap = 24;
    private const int LabelHeight = 34;
    private readonly List<(string Label, int W, int H, Action<SpritePainter, Vector2> Draw)> _cells = [];

    public int Width { get; }

    public ContactSheet(int width) => Width = width;

    public void Add(Sprite sprite, string? label = null) =>
        _cells.Add((label ?? sprite.name.Replace("art/", "", StringComparison.Ordinal).Replace("icon-", "", StringComparison.Ordinal), sprite.Width, sprite.Height,
            (p, at) => p.DrawSprite(sprite, at)));

    public void Add(string label, int w, int h, Action<SpritePainter, Vector2> draw) => _cells.Add((label, w, h, draw));

    /// <summary>Starts a new row.</summary>
    public void Break() => _cells.Add(("", 0, 0, (_, _) => { }));

    public SpritePainter Paint()
    {
        var places = new List<(Vector2 At, int Index)>();
        int x = Gap, y = Gap, rowH = 0;
        for (int i = 0; i < _cells.Count; i++)
        {
            var c = _cells[i];
            // Zero width is the mark Break leaves. A row break moves down by the tallest cell plus
            // label and gap, so a Break on an empty row still adds 58 pixels.
            if (c.W == 0) { x = Gap; y += rowH + LabelHeight + Gap; rowH = 0; continue; }
            // Wraps when the cell and its right-hand gap would not fit; at width 2240, seven
            // 256-pixel coins fit and the eighth starts a new row. Testing x > Gap leaves a cell
            // that is too wide in the row it opens instead of adding an empty one.
            if (x + c.W + Gap > Width && x > Gap) { x = Gap; y += rowH + LabelHeight + Gap; rowH = 0; }
            places.Add((new Vector2(x, y), i));
            x += c.W + Gap;
            rowH = Math.Max(rowH, c.H);
        }
        int height = y + rowH + LabelHeight + Gap;

        var sheet = new SpritePainter(Width, height);
        sheet.FillRoundedRect(Vector2.Zero, new Vector2(Width, height), 0, Palette.Night);
        foreach (var (at, index) in places)
        {
            var c = _cells[index];
            Checker(sheet, at, c.W, c.H);
            c.Draw(sheet, at);
            var label = c.Label.ToUpperInvariant().Replace('/', ' ').Replace('_', ' ');
            StrokeFont.Draw(sheet, label, at + new Vector2(0, c.H + 10), 16, 2.6f, Palette.TextDim);
        }
        return sheet;
    }

    private static void Checker(SpritePainter p, Vector2 at, int w, int h)
    {
        const int sq = 16;
        p.FillRoundedRect(at, at + new Vector2(w, h), 0, Palette.Deep);
        for (int j = 0; j * sq < h; j++)
        {
            // Starting at 0 or 1 by row parity gives the checker pattern, and Math.Min trims the
            // last square at the cell's edge: in a cell 40 wide it runs from 32 to 40.
            for (int i = (j % 2); i * sq < w; i += 2)
                p.FillRoundedRect(at + new Vector2(i * sq, j * sq), at + new Vector2(Math.Min(w, (i + 1) * sq), Math.Min(h, (j + 1) * sq)), 0, Palette.Card);
        }
    }
}
