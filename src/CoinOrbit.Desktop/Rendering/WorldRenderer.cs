using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using Raylib_cs;
using Image = CoinOrbit.Engine.UI.Image;
using EColor = CoinOrbit.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>
/// Draws what the world holds: canvases behind the world, world-space pictures under the
/// camera, then the other canvases; each UI tree in hierarchy order with fade groups and clipping.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    private readonly List<(SpriteRenderer sr, int order, int index)> _sprites = new();
    private readonly Stack<Rectangle> _clips = new();
    private readonly Dictionary<Text, WrapEntry> _wraps = new();
    private Letterbox _box;
    private World? _world;

    private sealed class WrapEntry
    {
        public string Text = "";
        public float Px;
        public float Width;
        public bool Wrap;
        public readonly List<string> Lines = new();
    }

    private readonly RaylibTextMeasure _measure;

    public WorldRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _measure = new RaylibTextMeasure(fonts);
    }

    public void Draw(World world, Letterbox box)
    {
        _world = world;
        _box = box;
        var bg = world.MainCamera?.backgroundColor ?? new EColor(0.08f, 0.09f, 0.16f);
        Raylib.ClearBackground(ToRaylib(Darken(bg, 0.55f), 1f));
        var canvasRect = new Rectangle(box.OffsetX, box.OffsetY, box.CanvasWidth * box.Scale, box.CanvasHeight * box.Scale);
        Raylib.DrawRectangleRec(canvasRect, ToRaylib(bg, 1f));
        PushClip(canvasRect);
        var canvases = world.Events.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].sortingOrder < 0 && canvases[i].isActiveAndEnabled) DrawUi(canvases[i].gameObject, 1f);
        DrawWorldSprites(world);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].sortingOrder >= 0 && canvases[i].isActiveAndEnabled) DrawUi(canvases[i].gameObject, 1f);
        PopClip();
        if (_wraps.Count > 4000) _wraps.Clear();
    }

    private static EColor Darken(EColor c, float k) => new(c.r * k, c.g * k, c.b * k, 1);

    private static RColor ToRaylib(EColor c, float alpha)
    {
        var (r, g, b, a) = (c with { a = c.a * alpha }).ToBytes();
        return new RColor(r, g, b, a);
    }

    // ---- clipping --------------------------------------------------------------------------

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            float x0 = Math.Max(r.X, top.X), y0 = Math.Max(r.Y, top.Y);
            float x1 = Math.Min(r.X + r.Width, top.X + top.Width), y1 = Math.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyClip(Rectangle r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    // ---- UI ----------------------------------------------------------------------------------

    private void DrawUi(GameObject go, float parentAlpha)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        float alpha = parentAlpha;
        bool clip = false;
        InputField? field = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.enabled) alpha *= g.alpha;
            else if (c is RectMask2D m && m.enabled) clip = true;
        }
        if (alpha <= 0.002f || go.rectTransform == null) return;
        var (rect, angle) = WindowRect(go);
        if (clip) PushClip(rect);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            switch (c)
            {
                case Image img: DrawImage(img, go, rect, angle, alpha); break;
                case Text txt: DrawText(txt, rect, alpha, go); break;
                case InputField f: field = f; break;
            }
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) DrawUi(kids[i], alpha);
        if (field is { isFocused: true }) DrawCaret(field, alpha);
        if (clip) PopClip();
    }

    /// <summary>The object's rectangle in window pixels (axis-aligned bounds) and its turn.</summary>
    private (Rectangle rect, float angle) WindowRect(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        go.rectTransform!.GetWorldCorners(c);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var w = _box.ToWindow(c[i]);
            minX = Math.Min(minX, w.X); minY = Math.Min(minY, w.Y);
            maxX = Math.Max(maxX, w.X); maxY = Math.Max(maxY, w.Y);
        }
        return (new Rectangle(minX, minY, maxX - minX, maxY - minY), go.transform.angle);
    }

    private static EColor Tint(Graphic g, GameObject go)
    {
        var sel = go.GetComponent<Selectable>();
        return sel != null && sel.targetGraphic == g ? g.color * sel.CurrentTint : g.color;
    }

    private void DrawImage(Image img, GameObject go, Rectangle rect, float angle, float alpha)
    {
        var color = ToRaylib(Tint(img, go), alpha);
        if (color.A == 0 && img.outlineWidth <= 0) return;
        bool rotated = MathF.Abs(angle % 360f) > 0.01f;
        float scale = _box.Scale * MathF.Abs(go.transform.localToWorld.M11 == 0 ? 1 : ScaleOf(go));
        if (img.sprite == null)
        {
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
            {
                var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                float outer = Math.Min(rect.Width, rect.Height) / 2;
                float inner = img.outlineWidth > 0 ? Math.Max(0, outer - img.outlineWidth * scale) : 0;
                // clockwise from the top, turning with the object
                float start = -90f - angle;
                Raylib.DrawRing(center, inner, outer, start, start + 360f * Math.Clamp(img.fillAmount, 0, 1), 48, color);
                return;
            }
            var r = rect;
            if (img.type == ImageType.Filled) r.Width *= Math.Clamp(img.fillAmount, 0, 1);
            float minSide = Math.Min(r.Width, r.Height);
            float radius = img.cornerRadius * scale;
            if (color.A > 0)
            {
                if (radius > 0.5f && minSide > 0) Raylib.DrawRectangleRounded(r, Math.Min(1f, 2 * radius / minSide), 12, color);
                else Raylib.DrawRectangleRec(r, color);
            }
            if (img.outlineWidth > 0 && img.outlineColor.a > 0)
            {
                var oc = ToRaylib(img.outlineColor, alpha);
                float thick = Math.Max(1, img.outlineWidth * scale);
                if (radius > 0.5f && minSide > 0) Raylib.DrawRectangleRoundedLinesEx(r, Math.Min(1f, 2 * radius / minSide), 12, thick, oc);
                else Raylib.DrawRectangleLinesEx(r, thick, oc);
            }
            return;
        }
        var tex = _textures.Get(img.sprite);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var size = rotated ? UnrotatedSize(go) : new Vector2(rect.Width, rect.Height);
        var centerPt = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        if (img.preserveAspect)
        {
            float k = Math.Min(size.X / tex.Width, size.Y / tex.Height);
            size = new Vector2(tex.Width * k, tex.Height * k);
        }
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Horizontal)
        {
            float f = Math.Clamp(img.fillAmount, 0, 1);
            src.Width *= f;
            centerPt.X -= size.X * (1 - f) / 2;
            size.X *= f;
        }
        var dest = new Rectangle(centerPt.X, centerPt.Y, size.X, size.Y);
        Raylib.DrawTexturePro(tex, src, dest, size / 2, -angle, color);
    }

    private static float ScaleOf(GameObject go)
    {
        var m = go.transform.localToWorld;
        return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    }

    private Vector2 UnrotatedSize(GameObject go)
    {
        var s = go.rectTransform!.size;
        var m = go.transform.localToWorld;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return new Vector2(s.X * sx, s.Y * sy) * _box.Scale;
    }

    private void DrawText(Text txt, Rectangle rect, float alpha, GameObject go)
    {
        if (string.IsNullOrEmpty(txt.text)) return;
        var color = ToRaylib(txt.color, alpha);
        if (color.A == 0) return;
        float px = txt.fontSize * _box.Scale * ScaleOf(go);
        if (px < 1) return;
        var lines = Layout(txt, ref px, rect.Width, rect.Height);
        var font = _fonts.Get(txt.bold, px);
        float lineH = px * 1.18f;
        float total = lines.Count * lineH;
        int a = (int)txt.alignment;
        int vert = a / 3, horiz = a % 3;
        float y = vert switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Y + rect.Height - total,
        };
        var shadow = ToRaylib(txt.shadowColor, alpha);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, px, 0).X;
            float x = horiz switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.X + rect.Width - w,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2));
            if (shadow.A > 0) Raylib.DrawTextEx(font, line, pos + new Vector2(0, Math.Max(1, px * 0.06f)), px, 0, shadow);
            Raylib.DrawTextEx(font, line, pos, px, 0, color);
            y += lineH;
        }
    }

    /// <summary>Wraps (and shrinks, for best-fit labels) a text to its rectangle, cached per label.</summary>
    private List<string> Layout(Text txt, ref float px, float width, float height)
    {
        if (!_wraps.TryGetValue(txt, out var e)) _wraps[txt] = e = new WrapEntry();
        float wanted = px;
        if (e.Text == txt.text && e.Width == width && e.Wrap == txt.wrap && (e.Px == wanted || txt.bestFit))
        {
            if (txt.bestFit && e.Lines.Count > 0) px = Math.Min(px, e.Px);
            return e.Lines;
        }
        e.Text = txt.text;
        e.Width = width;
        e.Wrap = txt.wrap;
        px = TextLayout.Layout(txt.text, px, txt.bold, txt.wrap, txt.bestFit, width, height, MinTextPixels, _measure, e.Lines);
        e.Px = px;
        return e.Lines;
    }

    /// <summary>A best-fit label shrinks no further than this, in window pixels.</summary>
    private const float MinTextPixels = 8f;

    private void DrawCaret(InputField f, float alpha)
    {
        var txt = f.textComponent;
        if (txt == null || !txt.gameObject.activeInHierarchy && f.text.Length > 0) return;
        var world = _world!;
        if ((world.Time.unscaledTime - f.LastEditTime) % 1.0 >= 0.55) return;
        var go = txt.gameObject;
        var (rect, _) = WindowRect(go);
        float px = txt.fontSize * _box.Scale * ScaleOf(go);
        var font = _fonts.Get(txt.bold, px);
        string shown = f.DisplayText;
        int caret = Math.Clamp(f.DisplayCaret, 0, shown.Length);
        float full = Raylib.MeasureTextEx(font, shown, px, 0).X;
        float before = Raylib.MeasureTextEx(font, shown[..caret], px, 0).X;
        int horiz = (int)txt.alignment % 3;
        float x0 = horiz switch { 0 => rect.X, 1 => rect.X + (rect.Width - full) / 2, _ => rect.X + rect.Width - full };
        float x = x0 + before + 1;
        float cy = rect.Y + rect.Height / 2;
        Raylib.DrawLineEx(new Vector2(x, cy - px * 0.6f), new Vector2(x, cy + px * 0.6f), Math.Max(1.5f, px * 0.08f), ToRaylib(txt.color, alpha));
    }

    // ---- world space -------------------------------------------------------------------------

    private void DrawWorldSprites(World world)
    {
        var cam = world.MainCamera;
        if (cam == null || !cam.isActiveAndEnabled) return;
        _sprites.Clear();
        int index = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], ref index);
        _sprites.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        foreach (var (sr, _, _) in _sprites) DrawSprite(sr, cam);
    }

    private void Collect(GameObject go, ref int index)
    {
        if (!go.activeSelf || go.IsDestroyed || go.rectTransform != null) return;
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr is { enabled: true, sprite: not null }) _sprites.Add((sr, sr.sortingOrder, index++));
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], ref index);
    }

    private void DrawSprite(SpriteRenderer sr, Camera cam)
    {
        var sprite = sr.sprite!;
        var tex = _textures.Get(sprite);
        var m = sr.transform.localToWorld;
        var size = sr.size ?? sprite.bounds;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        // centre of the picture in its own space, from its pivot
        var localCenter = new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y);
        var worldCenter = Vector2.Transform(localCenter, m);
        var windowCenter = _box.ToWindow(cam.WorldToScreenPoint(worldCenter));
        float k = cam.PixelsPerUnit * _box.Scale;
        var px = new Vector2(size.X * sx * k, size.Y * sy * k);
        var dest = new Rectangle(windowCenter.X, windowCenter.Y, px.X, px.Y);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, px / 2, -sr.transform.angle, ToRaylib(sr.color, 1f));
    }

    public void Dispose() => _textures.Dispose();
}
