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
/// The leading drawing calls that have not changed for a while (the backdrop, mostly) are kept as
/// one picture and copied in, so they cost one fill of the canvas instead of several.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>Frames a leading run of calls must stay the same before it is kept as a picture.</summary>
    private const int SteadyFrames = 90;

    /// <summary>Frames between two paintings of the kept picture, at the least.</summary>
    private const int RepaintPause = 30;

    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    private readonly List<(SpriteRenderer sr, int order, int index)> _sprites = new(256);
    private readonly Stack<Rectangle> _clips = new();
    private Letterbox _box;
    private World? _world;
    private InputField? _field; // the field whose children are being drawn
    private readonly ScaledMeasure _fieldMeasure;

    // Each frame first runs its calls without drawing, only to fold each into a running
    // signature; calls whose signature has held for SteadyFrames frames can be kept.
    private bool _hashing;
    private ulong _hash;
    private int _call;
    private double _area;
    private ulong[] _signatures = new ulong[256];
    private ulong[] _lastSignatures = new ulong[256];
    private double[] _areas = new double[256];
    private int[] _ages = new int[256];
    private int _lastCount;

    // The kept picture: the frame's first _keptCalls calls.
    private RenderTexture2D _kept;
    private bool _keptLoaded;
    private int _keptWidth, _keptHeight, _keptCalls;
    private ulong _keptSignature;
    private int _pause;

    // which calls a drawing pass makes: [_drawFrom, _drawTo)
    private int _drawFrom;
    private int _drawTo = int.MaxValue;

    private double _covered;
    private bool _counting = true; // off while painting the kept picture

    /// <summary>The last frame's drawn area over the canvas area (1 = the canvas filled once).</summary>
    public double LastOverdraw { get; private set; }

    /// <summary>How many times the kept picture has been painted.</summary>
    public int BackdropPaints { get; private set; }

    public WorldRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _fieldMeasure = new ScaledMeasure(fonts);
    }

    /// <summary>Measures in a text's own units with the atlas it is drawn with at <see cref="PixelsPerUnit"/>.</summary>
    private sealed class ScaledMeasure(FontSet fonts) : ITextMeasure
    {
        public float PixelsPerUnit = 1;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
            fonts.MeasureWidth(text, fontSize * PixelsPerUnit, bold) / PixelsPerUnit;
    }

    /// <summary>Uploads the pictures the world's objects hold, so no frame has to.</summary>
    public void Prepare(World world)
    {
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Prepare(roots[i]);
        if (!_bound)
        {
            BindDrawing();
            _bound = true;
        }
    }

    private bool _bound;

    /// <summary>
    /// Binds every raylib and rlgl function a frame may call, without calling any: the first call
    /// of each would otherwise bind it then, which allocates, so the first outline, turned
    /// picture or kept backdrop of a run would cost its frame a few bytes. Nothing is drawn, so
    /// the GL driver makes nothing for it.
    /// </summary>
    private static void BindDrawing()
    {
        Bind(typeof(Raylib));
        Bind(typeof(Rlgl));
    }

    private static void Bind([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
        {
            if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0 && DrawingCalls.Contains(m.Name))
                System.Runtime.InteropServices.Marshal.Prelink(m);
        }
    }

    private static readonly HashSet<string> DrawingCalls =
    [
        "BeginScissorMode", "EndScissorMode", "BeginTextureMode", "EndTextureMode",
        "DrawRectangleRec", "DrawRectangleRounded", "DrawRectangleRoundedLinesEx", "DrawRectangleLinesEx",
        "DrawRing", "DrawLineEx", "DrawTexturePro",
        "rlBegin", "rlEnd", "rlColor4ub", "rlTexCoord2f", "rlVertex2f", "rlSetTexture", "rlCheckRenderBatchLimit",
        "rlDrawRenderBatchActive", "rlEnableColorBlend", "rlDisableColorBlend", "rlEnableFramebuffer", "rlDisableFramebuffer",
        "rlFramebufferAttach", "rlFramebufferComplete", "rlLoadFramebuffer", "rlLoadTexture",
        "Begin", "End", "Color4ub", "TexCoord2f", "Vertex2f", "SetTexture", "CheckRenderBatchLimit",
        "DrawRenderBatchActive", "EnableColorBlend", "DisableColorBlend", "EnableFramebuffer", "DisableFramebuffer",
        "FramebufferAttach", "FramebufferComplete", "LoadFramebuffer", "LoadTexture",
    ];

    private void Prepare(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Image { sprite: { } a }) _textures.Get(a);
            else if (comps[i] is SpriteRenderer { sprite: { } b }) _textures.Get(b);
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) Prepare(kids[i]);
    }

    /// <summary>Pictures uploaded so far.</summary>
    public int UploadedPictures => _textures.Uploads;

    /// <summary>Uploads one picture now, so no frame has to.</summary>
    public void Prepare(Sprite sprite) => _textures.Get(sprite);

    /// <summary>Works out and draws the frame (inside the host's drawing).</summary>
    public void Draw(World world, Letterbox box)
    {
        Plan(world, box);
        Draw();
    }

    // what Plan worked out for Draw
    private EColor _bg;
    private RColor _bars;
    private int _x0, _y0, _w, _h, _count;
    private Letterbox _local;
    private ulong _frameHash, _drawnHash;
    private bool _drawnAny;

    /// <summary>
    /// Works out the frame's drawing calls without drawing: true when they differ from those of the
    /// last frame drawn, so a frame whose picture would be the same need not be drawn at all.
    /// </summary>
    public bool Plan(World world, Letterbox box)
    {
        _world = world;
        _box = box;
        _bg = world.MainCamera?.backgroundColor ?? new EColor(0.08f, 0.09f, 0.16f);
        _bars = ToRaylib(Darken(_bg, 0.55f), 1f);
        CollectWorldSprites(world);

        // whole pixels, so the kept picture is copied one to one
        _x0 = (int)MathF.Floor(box.OffsetX);
        _y0 = (int)MathF.Floor(box.OffsetY);
        _local = box with { OffsetX = box.OffsetX - _x0, OffsetY = box.OffsetY - _y0 };
        _w = Math.Max(1, (int)MathF.Ceiling(_local.OffsetX + box.CanvasWidth * box.Scale));
        _h = Math.Max(1, (int)MathF.Ceiling(_local.OffsetY + box.CanvasHeight * box.Scale));
        _count = Signatures(box, _bg, _bars, _w, _h);
        return !_drawnAny || _frameHash != _drawnHash;
    }

    /// <summary>Draws the frame <see cref="Plan"/> worked out.</summary>
    public void Draw()
    {
        var box = _box;
        int count = _count, w = _w, h = _h;
        _covered = 0;
        Raylib.ClearBackground(_bars);
        int steady = 0;
        while (steady < count && _ages[steady] >= SteadyFrames) steady++;
        bool keptHolds = _keptCalls > 0 && _keptCalls <= count && _signatures[_keptCalls - 1] == _keptSignature;
        if (!keptHolds) _keptCalls = 0;
        if (_pause > 0) _pause--;
        float canvasArea = box.CanvasWidth * box.Scale * box.CanvasHeight * box.Scale;
        // worth keeping only what fills the canvas more than once
        if (steady > _keptCalls && (_pause == 0 || _keptCalls == 0) && _areas[steady - 1] > 1.25 * canvasArea)
        {
            Keep(_local, _bg, _bars, w, h, steady);
            _pause = RepaintPause;
        }

        _box = box;
        _drawFrom = 0;
        if (_keptCalls > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // a render texture is stored bottom row first
            Raylib.DrawTexturePro(_kept.Texture, new Rectangle(0, 0, w, -h), new Rectangle(_x0, _y0, w, h), Vector2.Zero, 0, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            _covered += (double)w * h;
            _drawFrom = _keptCalls;
        }
        Calls(_bg);
        _drawFrom = 0;
        LastOverdraw = canvasArea > 0 ? _covered / canvasArea : 0;
        _drawnHash = _frameHash;
        _drawnAny = true;
    }

    /// <summary>Every call of the frame, in order; each primitive decides whether it is drawn.</summary>
    private void Calls(EColor bg)
    {
        _call = 0;
        var world = _world!;
        var canvasRect = CanvasRect(_box);
        FillRect(canvasRect, ToRaylib(bg, 1f));
        PushClip(canvasRect);
        var canvases = world.Events.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].sortingOrder < 0 && canvases[i].isActiveAndEnabled) DrawUi(canvases[i].gameObject, 1f);
        var cam = world.MainCamera;
        for (int i = 0; i < _sprites.Count; i++) DrawSprite(_sprites[i].sr, cam!);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].sortingOrder >= 0 && canvases[i].isActiveAndEnabled) DrawUi(canvases[i].gameObject, 1f);
        PopClip();
    }

    /// <summary>Runs the frame's calls without drawing; returns how many there are and ages each.</summary>
    private int Signatures(Letterbox box, EColor bg, RColor bars, int w, int h)
    {
        (_signatures, _lastSignatures) = (_lastSignatures, _signatures);
        _hashing = true;
        _hash = 14695981039346656037UL;
        _area = 0;
        Mix(w);
        Mix(h);
        Mix(box.OffsetX);
        Mix(box.OffsetY);
        Mix(box.Scale);
        Mix(bars);
        Calls(bg);
        _hashing = false;
        _frameHash = _hash;
        int count = _call, same = 0, last = _lastCount;
        while (same < count && same < last && _signatures[same] == _lastSignatures[same]) same++;
        for (int i = 0; i < count; i++) _ages[i] = i < same ? _ages[i] + 1 : 0;
        _lastCount = count;
        return count;
    }

    /// <summary>Paints the frame's first <paramref name="calls"/> calls into the kept picture.</summary>
    private void Keep(Letterbox local, EColor bg, RColor bars, int w, int h, int calls)
    {
        if (_keptLoaded && (w != _keptWidth || h != _keptHeight))
        {
            Raylib.UnloadRenderTexture(_kept);
            _keptLoaded = false;
        }
        if (!_keptLoaded)
        {
            _kept = LoadColourTarget(w, h);
            _keptLoaded = true;
            _keptWidth = w;
            _keptHeight = h;
        }
        Raylib.BeginTextureMode(_kept);
        Raylib.ClearBackground(bars);
        _box = local;
        _drawFrom = 0;
        _drawTo = calls;
        _counting = false;
        Calls(bg);
        _counting = true;
        _drawTo = int.MaxValue;
        Raylib.EndTextureMode();
        _keptCalls = calls;
        _keptSignature = _signatures[calls - 1];
        BackdropPaints++;
    }

    /// <summary>
    /// A picture to draw into with a colour buffer only: 2D drawing never tests depth, and the
    /// software driver would keep a depth buffer as large as the picture in memory.
    /// </summary>
    private static RenderTexture2D LoadColourTarget(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        // the driver wants more than colour: raylib's own kind, with depth
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(w, h);
    }

    private static Rectangle CanvasRect(Letterbox box) =>
        new(box.OffsetX, box.OffsetY, box.CanvasWidth * box.Scale, box.CanvasHeight * box.Scale);

    // ---- drawing calls: folded into the frame's signature, drawn, or left to the kept picture --

    private void Mix(ulong v)
    {
        _hash ^= v;
        _hash *= 1099511628211UL;
    }

    private void Mix(int v) => Mix((ulong)(uint)v);

    private void Mix(float v) => Mix(BitConverter.SingleToInt32Bits(v));

    private void Mix(RColor c) => Mix(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    private void Mix(Rectangle r)
    {
        Mix(r.X);
        Mix(r.Y);
        Mix(r.Width);
        Mix(r.Height);
    }

    private void Mix(ReadOnlySpan<char> s)
    {
        Mix(s.Length);
        foreach (char ch in s) Mix(ch);
    }

    /// <summary>
    /// Counts one call: in the signature pass it records the signature so far; in a drawing
    /// pass it says whether this call is drawn now.
    /// </summary>
    private bool Take(Rectangle covers)
    {
        int i = _call++;
        if (_hashing)
        {
            if (i >= _signatures.Length)
            {
                int n = _signatures.Length * 2;
                Array.Resize(ref _signatures, n);
                Array.Resize(ref _lastSignatures, n);
                Array.Resize(ref _areas, n);
                Array.Resize(ref _ages, n);
            }
            _area += Clipped(covers);
            _signatures[i] = _hash;
            _areas[i] = _area;
            return false;
        }
        if (i < _drawFrom || i >= _drawTo) return false;
        if (_counting) _covered += Clipped(covers);
        return true;
    }

    /// <summary>What a rectangle covers of the window inside the clip.</summary>
    private double Clipped(Rectangle r)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            x0 = Math.Max(x0, c.X); y0 = Math.Max(y0, c.Y);
            x1 = Math.Min(x1, c.X + c.Width); y1 = Math.Min(y1, c.Y + c.Height);
        }
        return x1 > x0 && y1 > y0 ? (double)(x1 - x0) * (y1 - y0) : 0;
    }

    // A colour under 2/255 opacity moves no pixel by more than one step: not drawn.
    private static bool Invisible(RColor c) => c.A <= 1;

    private void FillRect(Rectangle r, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing) { Mix(1); Mix(r); Mix(c); }
        if (!Take(r)) return;
        Raylib.DrawRectangleRec(r, c);
    }

    private void FillRounded(Rectangle r, float roundness, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing) { Mix(2); Mix(r); Mix(c); Mix(roundness); }
        if (!Take(r)) return;
        Raylib.DrawRectangleRounded(r, roundness, 12, c);
    }

    private void OutlineRounded(Rectangle r, float roundness, float thick, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing) { Mix(3); Mix(r); Mix(c); Mix(roundness); Mix(thick); }
        if (!Take(new Rectangle(r.X, r.Y, 2 * (r.Width + r.Height) * thick / Math.Max(1, r.Height), r.Height))) return;
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thick, c);
    }

    private void Outline(Rectangle r, float thick, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing) { Mix(4); Mix(r); Mix(c); Mix(thick); }
        if (!Take(new Rectangle(r.X, r.Y, 2 * (r.Width + r.Height) * thick / Math.Max(1, r.Height), r.Height))) return;
        Raylib.DrawRectangleLinesEx(r, thick, c);
    }

    private void Ring(Vector2 center, float inner, float outer, float start, float end, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing) { Mix(5); Mix(center.X); Mix(center.Y); Mix(inner); Mix(outer); Mix(start); Mix(end); Mix(c); }
        if (!Take(new Rectangle(center.X - outer, center.Y - outer, 2 * outer, 2 * outer))) return;
        Raylib.DrawRing(center, inner, outer, start, end, 48, c);
    }

    private void Line(Vector2 a, Vector2 b, float thick, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing) { Mix(9); Mix(a.X); Mix(a.Y); Mix(b.X); Mix(b.Y); Mix(thick); Mix(c); }
        if (!Take(new Rectangle(Math.Min(a.X, b.X) - thick / 2, Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X) + thick, Math.Abs(b.Y - a.Y)))) return;
        Raylib.DrawLineEx(a, b, thick, c);
    }

    /// <summary>
    /// A picture. Unturned, it is first cut to the part of the picture that is not clear (with a
    /// margin for filtering) and to the clip, so its clear border costs no fill.
    /// </summary>
    private void Quad(Sprite sprite, Rectangle src, Rectangle dest, Vector2 origin, float rotation, RColor c)
    {
        if (Invisible(c) || src.Width <= 0 || src.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        bool turned = MathF.Abs(rotation) >= 1e-4f;
        if (turned)
        {
            if (_hashing) { Mix(6); Mix(_textures.Get(sprite).Id); Mix(src); Mix(dest); Mix(origin.X); Mix(origin.Y); Mix(rotation); Mix(c); }
            var entry = _textures.Find(sprite);
            bool round = AsRing(sprite, entry, src, dest, out float inner, out float outer);
            var covers = round
                ? new Rectangle(dest.X, dest.Y, MathF.PI * (outer * outer - inner * inner) * dest.Width / src.Width * dest.Height / src.Height, 1)
                : new Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height);
            if (!Take(covers)) return;
            if (round) DrawRing(entry.Texture, src, dest, origin, rotation, inner, outer, c);
            else Raylib.DrawTexturePro(entry.Texture, src, dest, origin, rotation, c);
            return;
        }
        float kx = dest.Width / src.Width, ky = dest.Height / src.Height;
        float left = dest.X - origin.X, top = dest.Y - origin.Y;
        var seen = _textures.VisibleBounds(sprite);
        float mx = 2 * Math.Max(1, 1 / kx), my = 2 * Math.Max(1, 1 / ky);
        float sx0 = Math.Max(src.X, seen.X - mx), sy0 = Math.Max(src.Y, seen.Y - my);
        float sx1 = Math.Min(src.X + src.Width, seen.X + seen.Width + mx), sy1 = Math.Min(src.Y + src.Height, seen.Y + seen.Height + my);
        float wx0 = left + (sx0 - src.X) * kx, wy0 = top + (sy0 - src.Y) * ky;
        float wx1 = left + (sx1 - src.X) * kx, wy1 = top + (sy1 - src.Y) * ky;
        if (_clips.Count > 0)
        {
            // the scissor box in whole pixels, as applied
            var clip = _clips.Peek();
            float cx0 = MathF.Floor(clip.X), cy0 = MathF.Floor(clip.Y);
            float cx1 = cx0 + MathF.Ceiling(clip.Width), cy1 = cy0 + MathF.Ceiling(clip.Height);
            if (wx0 < cx0) { sx0 += (cx0 - wx0) / kx; wx0 = cx0; }
            if (wy0 < cy0) { sy0 += (cy0 - wy0) / ky; wy0 = cy0; }
            if (wx1 > cx1) { sx1 -= (wx1 - cx1) / kx; wx1 = cx1; }
            if (wy1 > cy1) { sy1 -= (wy1 - cy1) / ky; wy1 = cy1; }
        }
        if (wx1 <= wx0 || wy1 <= wy0) return;
        var cutSrc = new Rectangle(sx0, sy0, sx1 - sx0, sy1 - sy0);
        var cutDest = new Rectangle(wx0, wy0, wx1 - wx0, wy1 - wy0);
        if (_hashing) { Mix(7); Mix(_textures.Get(sprite).Id); Mix(cutSrc); Mix(cutDest); Mix(c); }
        if (!Take(cutDest)) return;
        Raylib.DrawTexturePro(_textures.Get(sprite), cutSrc, cutDest, Vector2.Zero, 0, c);
    }

    private const int RingSegments = 48;

    /// <summary>
    /// Whether a turned picture is round enough (a disc or a band round its centre) to be drawn
    /// as a ring of quads that leaves out its clear middle and corners, and the ring's radii in
    /// the picture's pixels, with a margin for filtering.
    /// </summary>
    private static bool AsRing(Sprite sprite, TextureCache.Entry entry, Rectangle src, Rectangle dest, out float inner, out float outer)
    {
        inner = outer = 0;
        if (src.X != 0 || src.Y != 0 || src.Width != sprite.Width || src.Height != sprite.Height) return false;
        float k = Math.Min(dest.Width / src.Width, dest.Height / src.Height);
        float margin = 2 * Math.Max(1, 1 / k);
        inner = Math.Max(0, entry.InnerRadius - margin);
        // the polygon's corners lie past the circle; they must stay on the picture
        outer = entry.OuterRadius + margin;
        if (outer / MathF.Cos(MathF.PI / RingSegments) > Math.Min(src.Width, src.Height) / 2) return false;
        return MathF.PI * (outer * outer - inner * inner) < 0.85f * src.Width * src.Height;
    }

    /// <summary>The picture as DrawTexturePro would place it, drawn only between two radii round its centre.</summary>
    private static void DrawRing(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, float inner, float outer, RColor c)
    {
        float kx = dest.Width / src.Width, ky = dest.Height / src.Height;
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float cx = src.X + src.Width / 2, cy = src.Y + src.Height / 2;
        // the outer edge is a polygon round the circle, the inner one inside it
        float outerR = outer / MathF.Cos(MathF.PI / RingSegments);
        Rlgl.CheckRenderBatchLimit(4 * RingSegments);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Span<Vector2> uv = stackalloc Vector2[4];
        Span<Vector2> at = stackalloc Vector2[4];
        for (int s = 0; s < RingSegments; s++)
        {
            float a0 = s * 2 * MathF.PI / RingSegments, a1 = (s + 1) * 2 * MathF.PI / RingSegments;
            (uv[0], at[0]) = Corner(outerR, a0);
            (uv[1], at[1]) = Corner(inner, a0);
            (uv[2], at[2]) = Corner(inner, a1);
            (uv[3], at[3]) = Corner(outerR, a1);
            // raylib's quads wind one way on the window; keep that so none is culled
            float turn = 0;
            for (int i = 0; i < 4; i++) turn += at[i].X * at[(i + 1) % 4].Y - at[(i + 1) % 4].X * at[i].Y;
            for (int j = 0; j < 4; j++)
            {
                int i = turn <= 0 ? j : 3 - j;
                Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
                Rlgl.Vertex2f(at[i].X, at[i].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        (Vector2 uv, Vector2 at) Corner(float r, float a)
        {
            float tx = cx + r * MathF.Cos(a), ty = cy + r * MathF.Sin(a);
            float dx = (tx - src.X) * kx - origin.X, dy = (ty - src.Y) * ky - origin.Y;
            return (new Vector2(tx / tex.Width, ty / tex.Height), new Vector2(dest.X + dx * cos - dy * sin, dest.Y + dx * sin + dy * cos));
        }
    }

    private void TextRun(GlyphAtlas atlas, ReadOnlySpan<char> line, Vector2 pos, float px, float width, RColor c)
    {
        if (Invisible(c)) return;
        if (_hashing)
        {
            // glyphs are made in the pass before anything is drawn: a texture that the frame's
            // drawing already uses would make the driver finish that drawing before taking new pixels
            atlas.Add(line);
            Mix(8); Mix(atlas.Id); Mix(pos.X); Mix(pos.Y); Mix(px); Mix(c); Mix(line);
        }
        if (!Take(new Rectangle(pos.X, pos.Y, width, px))) return;
        FontSet.Draw(atlas, line, pos, px, c);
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
        else if (!_hashing) Raylib.EndScissorMode();
    }

    private void ApplyClip(Rectangle r)
    {
        if (_hashing)
        {
            Mix(10);
            Mix(r);
            return;
        }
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
        var outerField = _field;
        if (field != null) _field = field;
        for (int i = 0; i < kids.Count; i++) DrawUi(kids[i], alpha);
        _field = outerField;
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
                Ring(center, inner, outer, start, start + 360f * Math.Clamp(img.fillAmount, 0, 1), color);
                return;
            }
            var r = rect;
            if (img.type == ImageType.Filled) r.Width *= Math.Clamp(img.fillAmount, 0, 1);
            float minSide = Math.Min(r.Width, r.Height);
            float radius = img.cornerRadius * scale;
            if (color.A > 0)
            {
                if (radius > 0.5f && minSide > 0) FillRounded(r, Math.Min(1f, 2 * radius / minSide), color);
                else FillRect(r, color);
            }
            if (img.outlineWidth > 0 && img.outlineColor.a > 0)
            {
                var oc = ToRaylib(img.outlineColor, alpha);
                float thick = Math.Max(1, img.outlineWidth * scale);
                if (radius > 0.5f && minSide > 0) OutlineRounded(r, Math.Min(1f, 2 * radius / minSide), thick, oc);
                else Outline(r, thick, oc);
            }
            return;
        }
        var sprite = img.sprite;
        var src = new Rectangle(0, 0, sprite.Width, sprite.Height);
        var size = rotated ? UnrotatedSize(go) : new Vector2(rect.Width, rect.Height);
        var centerPt = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        if (img.preserveAspect)
        {
            float k = Math.Min(size.X / sprite.Width, size.Y / sprite.Height);
            size = new Vector2(sprite.Width * k, sprite.Height * k);
        }
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Horizontal)
        {
            float f = Math.Clamp(img.fillAmount, 0, 1);
            src.Width *= f;
            centerPt.X -= size.X * (1 - f) / 2;
            size.X *= f;
        }
        var dest = new Rectangle(centerPt.X, centerPt.Y, size.X, size.Y);
        Quad(sprite, src, dest, size / 2, -angle, color);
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
        if (_field is { } field && ReferenceEquals(field.textComponent, txt))
        {
            DrawFieldText(field, txt, rect, alpha, go);
            return;
        }
        if (txt.Chars.IsEmpty) return;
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
        var chars = txt.Chars;
        foreach (var range in lines)
        {
            var line = range.Of(chars);
            float w = _fonts.MeasureWidth(line, px, txt.bold);
            float x = horiz switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.X + rect.Width - w,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2));
            if (shadow.A > 0) TextRun(font, line, pos + new Vector2(0, Math.Max(1, px * 0.06f)), px, w, shadow);
            TextRun(font, line, pos, px, w, color);
            y += lineH;
        }
    }

    /// <summary>Wraps (and shrinks, for best-fit labels) a text to its rectangle, cached per label.</summary>
    private List<TextLine> Layout(Text txt, ref float px, float width, float height)
    {
        var e = txt.LayoutCache;
        float wanted = px;
        if (e.Version == txt.Version && e.Width == width && e.Wrap == txt.wrap && (e.FontSize == wanted || txt.bestFit))
        {
            if (txt.bestFit && e.Lines.Count > 0) px = Math.Min(px, e.FontSize);
            return e.Lines;
        }
        e.Version = txt.Version;
        e.Width = width;
        e.Wrap = txt.wrap;
        px = TextLayout.Layout(txt.Chars, px, txt.bold, txt.wrap, txt.bestFit, width, height, MinTextPixels, _fonts, e.Lines);
        e.FontSize = px;
        return e.Lines;
    }

    /// <summary>A best-fit label shrinks no further than this, in window pixels.</summary>
    private const float MinTextPixels = 8f;

    /// <summary>
    /// A text field's line: scrolled so the caret stays in view while the field has focus, with
    /// the selection behind the text and the caret over it; the field's text area clips it.
    /// </summary>
    private void DrawFieldText(InputField f, Text txt, Rectangle rect, float alpha, GameObject go)
    {
        float k = _box.Scale * ScaleOf(go); // window pixels per text unit
        float px = txt.fontSize * k;
        if (px < 1) return;
        var shown = txt.Chars;
        var font = _fonts.Get(txt.bold, px);
        float full = _fonts.MeasureWidth(shown, px, txt.bold);
        float offset = 0;
        if (f.isFocused)
        {
            _fieldMeasure.PixelsPerUnit = k;
            offset = f.KeepCaretInView(_fieldMeasure, rect.Width / k) * k;
        }
        int a = (int)txt.alignment;
        int vert = a / 3, horiz = a % 3;
        float x0 = offset > 0 || full > rect.Width
            ? rect.X - offset
            : horiz switch { 0 => rect.X, 1 => rect.X + (rect.Width - full) / 2, _ => rect.X + rect.Width - full };
        float lineH = px * 1.18f;
        float top = vert switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - lineH) / 2, _ => rect.Y + rect.Height - lineH };
        float cy = top + lineH / 2;
        int len = shown.Length;

        if (f.isFocused && f.HasSelection)
        {
            int s0 = Math.Clamp(f.DisplaySelectionStart, 0, len), s1 = Math.Clamp(f.DisplaySelectionEnd, 0, len);
            float sx0 = x0 + _fonts.MeasureWidth(shown[..s0], px, txt.bold);
            float sx1 = x0 + _fonts.MeasureWidth(shown[..s1], px, txt.bold);
            FillRect(new Rectangle(sx0, cy - px * 0.62f, sx1 - sx0, px * 1.24f), ToRaylib(SelectionColor, alpha));
        }

        var color = ToRaylib(txt.color, alpha);
        if (len > 0 && color.A > 0)
        {
            var pos = new Vector2(MathF.Round(x0), MathF.Round(top + (lineH - px) / 2));
            var shadow = ToRaylib(txt.shadowColor, alpha);
            if (shadow.A > 0) TextRun(font, shown, pos + new Vector2(0, Math.Max(1, px * 0.06f)), px, full, shadow);
            TextRun(font, shown, pos, px, full, color);
        }

        if (!f.isFocused || (_world!.Time.unscaledTime - f.LastEditTime) % 1.0 >= 0.55) return;
        float x = x0 + _fonts.MeasureWidth(shown[..Math.Clamp(f.DisplayCaret, 0, len)], px, txt.bold) + 1;
        Line(new Vector2(x, cy - px * 0.6f), new Vector2(x, cy + px * 0.6f), Math.Max(1.5f, px * 0.08f), ToRaylib(txt.color, alpha));
    }

    private static readonly EColor SelectionColor = new(0.30f, 0.64f, 1f, 0.42f);

    // ---- world space -------------------------------------------------------------------------

    /// <summary>The world's pictures in drawing order; none without an active camera.</summary>
    private void CollectWorldSprites(World world)
    {
        _sprites.Clear();
        var cam = world.MainCamera;
        if (cam == null || !cam.isActiveAndEnabled) return;
        int index = 0;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], ref index);
        _sprites.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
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
        Quad(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), dest, px / 2, -sr.transform.angle, ToRaylib(sr.color, 1f));
    }

    public void Dispose()
    {
        if (_keptLoaded) Raylib.UnloadRenderTexture(_kept);
        _keptLoaded = false;
        _textures.Dispose();
    }
}
