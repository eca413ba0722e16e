using System.Numerics;
using System.Runtime.InteropServices;
using RampRush.Platform.Logging;
using RampRush.Platform.UI;
using Raylib_cs;
using Color = RampRush.Platform.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using UiImage = RampRush.Platform.UI.Image;
using UiLabel = RampRush.Platform.UI.Label;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Draws the canvases over the 3D view in the UI system's order: rounded panels (gradient,
/// outline, soft shadow), icons from shapes, and text in DejaVu Sans.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    // The UI's own vertex buffer: refilling raylib's shared one, which the sky and the shadows
    // of the world still being rasterised read from, would make the driver wait for the world.
    private readonly RenderBatch* _batch = NewBatch();

    private static RenderBatch* NewBatch()
    {
        var batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, 4096);
        return batch;
    }

    private readonly Painter _painter = new();
    private readonly Fonts _fonts = new();
    private readonly TextLayout _text;
    private readonly HashSet<string> _unknownSprites = new(StringComparer.Ordinal);

    private readonly UiAtlas _atlas = new();
    private readonly Dictionary<Graphic, Cached> _cached = new(ReferenceEqualityComparer.Instance);
    private readonly List<Item> _items = new(256);
    private readonly List<int> _misses = new(64);
    private long _frame;

    public UiRenderer()
    {
        _text = new TextLayout(_fonts);
        Rehearse();
    }

    /// <summary>
    /// Comparing looks and walking the frame's items is generic code over our own types, which
    /// the ahead-of-time image cannot hold: the runtime compiled it (3-4 ms) in the first frame
    /// that compared looks, a level's second. It runs once here, as the window opens.
    /// </summary>
    private void Rehearse()
    {
        _ = default(Look).Equals(default(Look));
        _items.Add(default);
        foreach (var item in _items)
        {
            _ = item.Alpha;
        }
        _ = _items[0];
        _ = _items.Count;
        _items.Clear();
    }

    /// <summary>Whether the texture that keeps settled graphics exists (tests).</summary>
    internal bool AtlasCreated => _atlas.Created;

    /// <summary>
    /// Makes the texture that keeps settled graphics now (tens of milliseconds on a software
    /// driver), in a frame that is long anyway, rather than in the frame after a scene's first,
    /// when the first graphics that held their look are kept.
    /// </summary>
    public void MakeCache()
    {
        if (CacheEnabled && !_atlas.Created)
        {
            _atlas.Clear(_frame, UiAtlas.RowsFor(RL.GetScreenWidth(), RL.GetScreenHeight()));
            // one empty cell kept at once: the driver compiles its copy from the strip to the
            // atlas (milliseconds) here too, not when the first graphics are kept
            if (_atlas.Allocate(1, 1, out int x, out int y))
            {
                _atlas.Begin();
                _atlas.Place(x, y, 1, 1);
                _atlas.End();
            }
        }
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>Graphics drawn from the cache in the last frame (one textured quad each).</summary>
    public int GraphicsFromCache { get; private set; }

    /// <summary>
    /// Whether graphics that look the same as in the frames before are drawn from pixels kept in
    /// a texture (on by default; off draws every graphic from its shapes, as a reference).
    /// </summary>
    public bool CacheEnabled { get; set; } = true;

    // cells larger than this are drawn from their shapes: a few big triangles fill them as fast
    private const int MaxCellPixels = 480 * 480;

    /// <summary>Everything a graphic's pixels depend on, except its whole-pixel position.</summary>
    private readonly record struct Look(
        string What, bool IsLabel, Color Color, Color? Gradient, Color? Outline, bool Shadow, bool Bold, float Radius,
        float Rotation, float FontSize, TextAlign Align, float Alpha, float Brightness, float Scale, float W, float H, float Fx, float Fy);

    /// <summary>A graphic's look as last seen and where its pixels are kept.</summary>
    private sealed class Cached
    {
        public Look Look;
        public int Stable;
        public bool TooBig;
        public long SeenFrame;
        /// <summary>The atlas generation its cell was given in (-1: none).</summary>
        public int Generation = -1;
        /// <summary>The cell holds the pixels of the current look.</summary>
        public bool Ready;
        public bool ReusesCell;
        public int X, Y, W, H;
        /// <summary>The cell's top-left relative to the whole pixel at the graphic's top-left.</summary>
        public int Dx, Dy;
    }

    private readonly record struct Item(Graphic Graphic, Rect Px, float Alpha, float Brightness, Cached? Cache);

    private bool _prepared;
    private float _scale;
    private bool _sceneStarted;

    /// <summary>A scene was loaded: the next frame is its first.</summary>
    public void SceneStarted() => _sceneStarted = true;

    /// <summary>
    /// Lays the UI out and draws the graphics that settled on a new look into the cache. Called
    /// before the world is drawn: drawing into the cache then waits on nothing queued before it.
    /// (<see cref="Draw"/> does it itself when it was not called.)
    /// </summary>
    public void Prepare(UISystem ui, float time)
    {
        ui.Layout();
        float scale = ui.Scale;
        _scale = scale;
        _prepared = true;
        _frame++;
        GraphicsDrawn = 0;
        GraphicsFromCache = 0;
        _items.Clear();
        _misses.Clear();
        var list = ui.DrawList;
        bool freshScene = _sceneStarted;
        _sceneStarted = false;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var rt = g.GameObject.GetComponent<RectTransform>();
            if (rt == null || rt.FinalAlpha <= 0.002f)
            {
                continue;
            }
            var r = rt.CanvasRect;
            var px = new Rect(r.X * scale, r.Y * scale, r.W * scale, r.H * scale);
            if (px.W <= 0 || px.H <= 0)
            {
                continue;
            }
            float brightness = g is UiImage ? g.GameObject.GetComponent<Button>()?.Brightness ?? 1f : 1f;
            Cached? c = null;
            if (CacheEnabled && LookOf(g, px, rt.FinalAlpha, brightness, scale) is { } look)
            {
                c = Track(g, look);
                // a look held since the frame before is kept; labels wait half a second or so
                // (counters and speeds tick, and each new look costs a draw into the cache). A
                // scene's first frame keeps its graphics at once: that frame is long anyway, and
                // keeping the whole screen in the next one cost 4-5 ms there.
                if (!c.TooBig && c.Stable >= (look.IsLabel ? 30 : freshScene ? 0 : 1) && !Kept(c))
                {
                    _misses.Add(_items.Count);
                }
            }
            _items.Add(new Item(g, px, rt.FinalAlpha, brightness, c));
        }
        if (_misses.Count > 0)
        {
            Rlgl.SetRenderBatchActive(_batch);
            Keep(scale, time);
            Rlgl.SetRenderBatchActive(null);
            Rlgl.EnableBackfaceCulling(); // the world's faces are culled
        }
    }

    /// <summary>Draws the UI over the frame in the UI system's order.</summary>
    public void Draw(UISystem ui, float time)
    {
        if (!_prepared)
        {
            Prepare(ui, time);
        }
        _prepared = false;
        float scale = _scale;
        Rlgl.SetRenderBatchActive(_batch);
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        _painter.Origin = Vector2.Zero;
        foreach (var item in _items)
        {
            var c = item.Cache;
            if (c != null && Kept(c))
            {
                var dest = new Rectangle(MathF.Floor(item.Px.X) + c.Dx, MathF.Floor(item.Px.Y) + c.Dy, c.W, c.H);
                RL.DrawTexturePro(_atlas.Texture, _atlas.Source(c.X, c.Y, c.W, c.H), dest, Vector2.Zero, 0, RColor.White);
                GraphicsFromCache++;
            }
            else
            {
                DrawGraphic(item.Graphic, item.Px, item.Alpha, item.Brightness, scale, time);
            }
            GraphicsDrawn++;
        }
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetRenderBatchActive(null);
        if ((_frame & 63) == 0)
        {
            foreach (var (g, c) in _cached)
            {
                if (_frame - c.SeenFrame > 120)
                {
                    _cached.Remove(g);
                }
            }
        }
    }

    private void DrawGraphic(Graphic g, Rect px, float alpha, float brightness, float scale, float time)
    {
        switch (g)
        {
            case UiImage img:
                DrawImage(img, px, alpha, brightness, scale, time);
                break;
            case UiLabel label:
                DrawLabel(label, px, alpha, scale);
                break;
        }
    }

    /// <summary>What decides the graphic's pixels, or null when they change by themselves (the spinner turns).</summary>
    private static Look? LookOf(Graphic g, Rect px, float alpha, float brightness, float scale)
    {
        float fx = px.X - MathF.Floor(px.X), fy = px.Y - MathF.Floor(px.Y);
        return g switch
        {
            UiImage { Sprite: "spinner" } => null,
            UiImage img => new Look(img.Sprite, false, img.Color, img.GradientTo, img.Outline, img.Shadow, false, img.CornerRadius,
                img.Rotation, 0, TextAlign.Center, alpha, brightness, scale, px.W, px.H, fx, fy),
            UiLabel { Text.Length: > 0 } label => new Look(label.Text, true, label.Color, null, null, label.Shadow, label.Bold, 0,
                0, label.FontSize, label.Align, alpha, 1f, scale, px.W, px.H, fx, fy),
            _ => null,
        };
    }

    private Cached Track(Graphic g, in Look look)
    {
        if (!_cached.TryGetValue(g, out var c))
        {
            c = new Cached { Look = look };
            _cached[g] = c;
        }
        else if (c.Look == look)
        {
            c.Stable++;
        }
        else
        {
            c.Look = look;
            c.Stable = 0;
            c.TooBig = false;
            c.Ready = false; // the cell stays this graphic's, to draw the new look into
        }
        c.SeenFrame = _frame;
        return c;
    }

    private bool Kept(Cached c) => c.Ready && c.Generation == _atlas.Generation;

    /// <summary>Draws the graphics that settled on a look into the atlas.</summary>
    private void Keep(float scale, float time)
    {
        var p = _painter;
        int rows = UiAtlas.RowsFor(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (!_atlas.Created || _atlas.Rows < rows)
        {
            _atlas.Clear(_frame, rows);
        }
        // measure first: a cell is the pixels the graphic touches, fringes and shadows included
        for (int k = 0; k < _misses.Count; k++)
        {
            if (_misses[k] < 0)
            {
                continue;
            }
            var item = _items[_misses[k]];
            var c = item.Cache!;
            var (x0, y0, x1, y1) = Bounds(item, scale, time);
            int w = x1 - x0, h = y1 - y0;
            if (w * h > MaxCellPixels || w <= 0 || h <= 0 || !UiAtlas.Fits(w, h))
            {
                c.TooBig = true;
                _misses[k] = -1;
                continue;
            }
            c.Dx = x0 - (int)MathF.Floor(item.Px.X);
            c.Dy = y0 - (int)MathF.Floor(item.Px.Y);
            c.ReusesCell = c.Generation == _atlas.Generation && c.W >= w && c.H >= h;
            if (!c.ReusesCell)
            {
                if (!_atlas.Allocate(w, h, out c.X, out c.Y))
                {
                    if (_frame - _atlas.ClearedAt < 60)
                    {
                        _misses[k] = -1; // full again this soon: drawn from shapes for now
                        continue;
                    }
                    // every cell goes with the clear, those given out above too: start over
                    _atlas.Clear(_frame, rows);
                    k = -1;
                    continue;
                }
                c.Generation = _atlas.Generation;
                c.W = w;
                c.H = h;
            }
        }
        _atlas.Begin();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        foreach (int index in _misses)
        {
            if (index < 0)
            {
                continue;
            }
            var item = _items[index];
            var c = item.Cache!;
            // the graphic drawn as on screen, shifted so its top-left pixel lands on the cell's
            // (the whole cell is written: a smaller new look leaves none of the old one)
            var (x, y) = _atlas.Place(c.X, c.Y, c.W, c.H);
            p.Origin = new Vector2(x - (MathF.Floor(item.Px.X) + c.Dx), y - (MathF.Floor(item.Px.Y) + c.Dy));
            DrawGraphic(item.Graphic, item.Px, item.Alpha, item.Brightness, scale, time);
            c.Ready = true;
        }
        p.Origin = Vector2.Zero;
        _atlas.End();
        RL.EndBlendMode();
    }

    /// <summary>Whole pixels a graphic touches (with a pixel to spare around).</summary>
    private (int X0, int Y0, int X1, int Y1) Bounds(Item item, float scale, float time)
    {
        if (item.Graphic is UiLabel label)
        {
            // glyphs stay inside the box's height; wide text shrinks to the box; the shadow falls right and down
            float size = MathF.Max(4f, label.FontSize * scale);
            float m = 0.3f * size + 3f;
            return ((int)MathF.Floor(item.Px.X - m), (int)MathF.Floor(item.Px.Y - m),
                (int)MathF.Ceiling(item.Px.X + item.Px.W + m), (int)MathF.Ceiling(item.Px.Y + item.Px.H + m));
        }
        var p = _painter;
        p.Origin = Vector2.Zero;
        p.BeginMeasure();
        DrawImage((UiImage)item.Graphic, item.Px, item.Alpha, item.Brightness, scale, time);
        p.Measuring = false;
        if (p.Min.X > p.Max.X)
        {
            return (0, 0, 0, 0);
        }
        return ((int)MathF.Floor(p.Min.X) - 1, (int)MathF.Floor(p.Min.Y) - 1, (int)MathF.Ceiling(p.Max.X) + 1, (int)MathF.Ceiling(p.Max.Y) + 1);
    }

    private static RColor C(Color c, float alpha, float brightness = 1f) => new(
        (byte)Math.Clamp((int)(c.R * brightness * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * brightness * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * brightness * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    private void DrawImage(UiImage img, Rect px, float alpha, float brightness, float scale, float time)
    {
        var color = C(img.Color, alpha, brightness);
        var p = _painter;
        p.ResetTransform();
        if (img.Sprite.Length == 0)
        {
            float radius = img.CornerRadius * scale;
            if (img.Shadow)
            {
                // a soft shadow below and slightly larger than the panel, fading over ~14 px
                float blur = MathF.Max(6f, 14f * scale);
                var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(110 * alpha * img.Color.A, 0, 255));
                p.RoundedRect(px.X + blur * 0.15f, px.Y + blur * 0.45f, px.W - blur * 0.3f, px.H - blur * 0.1f, radius, shadow, shadow, blur);
            }
            var bottom = img.GradientTo is { } g2 ? C(g2, alpha, brightness) : color;
            p.RoundedRect(px.X, px.Y, px.W, px.H, radius, color, bottom);
            if (img.Outline is { } o)
            {
                float thick = MathF.Max(1.5f, 3f * scale);
                p.RoundedRectOutline(px.X, px.Y, px.W, px.H, radius, thick, C(o, alpha));
            }
            return;
        }

        var centre = new Vector2(px.X + px.W / 2, px.Y + px.H / 2);
        float half = MathF.Min(px.W, px.H) / 2;
        if (img.Sprite == "circle")
        {
            // circles fill their rectangle (pills and ovals too), so they can back other widgets
            if (img.Shadow)
            {
                var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(100 * alpha * img.Color.A, 0, 255));
                p.Ellipse(centre + new Vector2(0, 3f * scale), px.W / 2, px.H / 2, shadow, MathF.Max(5f, 10f * scale));
            }
            p.Ellipse(centre, px.W / 2, px.H / 2, color);
            if (img.Outline is { } o)
            {
                float thick = MathF.Max(1.5f, 3f * scale);
                p.Arc(centre, half - thick / 2, thick, 0, MathF.Tau, C(o, alpha));
            }
            return;
        }
        if (img.Shadow)
        {
            p.IconSpace(centre + new Vector2(0, MathF.Max(1.5f, half * 0.06f)), half, img.Rotation);
            Sprites.Draw(p, img.Sprite, new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(90 * alpha * img.Color.A, 0, 255)), time);
        }
        p.IconSpace(centre, half, img.Rotation);
        if (!Sprites.Draw(p, img.Sprite, color, time))
        {
            if (_unknownSprites.Add(img.Sprite))
            {
                RaylibLog.Write(LogLevel.Warning, $"unknown sprite '{img.Sprite}' on '{img.GameObject.PathName}': drawn as a square");
            }
            p.ResetTransform();
            p.RoundedRect(px.X, px.Y, px.W, px.H, img.CornerRadius * scale, color);
        }
    }

    private unsafe void DrawLabel(UiLabel label, Rect px, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        var layout = _text.Layout(label, MathF.Max(4f, label.FontSize * scale), px);
        float size = layout.FinalSize;
        float lineH = size * 1.18f;
        var font = _fonts.Get(layout.Bold, size);
        var color = Painter.Premultiplied(C(label.Color, alpha));
        float total = layout.Count * lineH;
        float y = px.Y + (px.H - total) / 2 + (lineH - size) / 2;
        for (int i = 0; i < layout.Count; i++)
        {
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => px.X,
                TextAlign.Right => px.X + px.W - w,
                _ => px.X + (px.W - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y)) + _painter.Origin;
            fixed (byte* utf8 = layout.Utf8[i])
            {
                if (label.Shadow)
                {
                    float off = MathF.Max(1f, size * 0.06f);
                    var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(label.Color.A * alpha * 120, 0, 255)); // black: premultiplied as it is
                    RL.DrawTextEx(font, (sbyte*)utf8, pos + new Vector2(off * 0.5f, off), size, 0, shadow);
                }
                RL.DrawTextEx(font, (sbyte*)utf8, pos, size, 0, color);
            }
            y += lineH;
        }
    }

    public void Dispose()
    {
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _atlas.Dispose();
        _fonts.Dispose();
    }
}
