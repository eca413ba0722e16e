using System.Numerics;
using Raylib_cs;
using RampRush.Platform;
using RampRush.Platform.Logging;
using RampRush.Platform.UI;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = RampRush.Platform.Color;
using UiImage = RampRush.Platform.UI.Image;
using UiLabel = RampRush.Platform.UI.Label;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Draws the canvases over the 3D view in the UI system's order: rounded panels (gradient,
/// outline, soft shadow), icons from shapes, and text in DejaVu Sans.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly Painter _painter = new();
    private readonly Fonts _fonts = new();
    private readonly HashSet<string> _unknownSprites = new(StringComparer.Ordinal);
    private readonly List<string> _lines = new();

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    public void Draw(UISystem ui, float time)
    {
        ui.Layout();
        float scale = ui.Scale;
        GraphicsDrawn = 0;
        Rlgl.DisableBackfaceCulling();
        var list = ui.DrawList;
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
            switch (g)
            {
                case UiImage img:
                    DrawImage(img, px, rt.FinalAlpha, scale, time);
                    break;
                case UiLabel label:
                    DrawLabel(label, px, rt.FinalAlpha, scale);
                    break;
            }
            GraphicsDrawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static RColor C(Color c, float alpha, float brightness = 1f) => new(
        (byte)Math.Clamp((int)(c.R * brightness * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * brightness * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * brightness * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    private void DrawImage(UiImage img, Rect px, float alpha, float scale, float time)
    {
        float brightness = img.GameObject.GetComponent<Button>()?.Brightness ?? 1f;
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

    /// <summary>How a label's text was broken and sized, kept while its text and box stay the same.</summary>
    private sealed class LabelLayout
    {
        public string Text = "";
        public float Size, Width, Height;
        public bool Bold;
        public float FinalSize;
        public string[] Lines = [];
        public float[] Widths = [];
    }

    private readonly Dictionary<UiLabel, LabelLayout> _layouts = new(ReferenceEqualityComparer.Instance);

    private LabelLayout Layout(UiLabel label, float size, Rect px)
    {
        if (_layouts.TryGetValue(label, out var l) && l.Text == label.Text && l.Size == size && l.Bold == label.Bold &&
            MathF.Abs(l.Width - px.W) < 0.5f && MathF.Abs(l.Height - px.H) < 0.5f)
        {
            return l;
        }
        if (l == null)
        {
            if (_layouts.Count > 4096)
            {
                _layouts.Clear(); // labels of unloaded scenes
            }
            l = new LabelLayout();
            _layouts[label] = l;
        }
        bool bold = label.Bold;
        // Text that does not fit wraps when the box has room for more lines, else shrinks.
        float fit = size;
        BreakLines(label.Text, bold, fit, px.W);
        if (_lines.Count * fit * 1.18f > px.H * 1.05f || Widest(bold, fit) > px.W * 1.02f)
        {
            for (int i = 0; i < 12 && fit > 6f; i++)
            {
                fit *= 0.92f;
                BreakLines(label.Text, bold, fit, px.W);
                if (_lines.Count * fit * 1.18f <= px.H * 1.05f && Widest(bold, fit) <= px.W * 1.02f)
                {
                    break;
                }
            }
        }
        l.Text = label.Text;
        l.Size = size;
        l.Bold = bold;
        l.Width = px.W;
        l.Height = px.H;
        l.FinalSize = fit;
        l.Lines = [.. _lines];
        l.Widths = new float[_lines.Count];
        for (int i = 0; i < _lines.Count; i++)
        {
            l.Widths[i] = _fonts.Measure(bold, _lines[i], fit).X;
        }
        return l;
    }

    private void DrawLabel(UiLabel label, Rect px, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        var layout = Layout(label, MathF.Max(4f, label.FontSize * scale), px);
        float size = layout.FinalSize;
        float lineH = size * 1.18f;
        var font = _fonts.Get(layout.Bold, size);
        var color = C(label.Color, alpha);
        float total = layout.Lines.Length * lineH;
        float y = px.Y + (px.H - total) / 2 + (lineH - size) / 2;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            string line = layout.Lines[i];
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => px.X,
                TextAlign.Right => px.X + px.W - w,
                _ => px.X + (px.W - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (label.Shadow)
            {
                float off = MathF.Max(1f, size * 0.06f);
                var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(label.Color.A * alpha * 120, 0, 255));
                RL.DrawTextEx(font, line, pos + new Vector2(off * 0.5f, off), size, 0, shadow);
            }
            RL.DrawTextEx(font, line, pos, size, 0, color);
            y += lineH;
        }
    }

    private float Widest(bool bold, float size)
    {
        float w = 0;
        foreach (var l in _lines)
        {
            w = MathF.Max(w, _fonts.Measure(bold, l, size).X);
        }
        return w;
    }

    /// <summary>Splits on newlines, and wraps at spaces where a line is wider than the box.</summary>
    private void BreakLines(string text, bool bold, float size, float width)
    {
        _lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (_fonts.Measure(bold, para, size).X <= width)
            {
                _lines.Add(para);
                continue;
            }
            var words = para.Split(' ');
            string cur = "";
            foreach (var word in words)
            {
                string next = cur.Length == 0 ? word : cur + " " + word;
                if (cur.Length > 0 && _fonts.Measure(bold, next, size).X > width)
                {
                    _lines.Add(cur);
                    cur = word;
                }
                else
                {
                    cur = next;
                }
            }
            _lines.Add(cur);
        }
    }

    public void Dispose() => _fonts.Dispose();
}
