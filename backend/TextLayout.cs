using RampRush.Platform.UI;
using UiLabel = RampRush.Platform.UI.Label;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Breaks a label's text into lines that fit its box, shrinking the text where wrapping is not
/// enough, and keeps each label's result while its text and box stay the same.
/// </summary>
internal sealed class TextLayout(Fonts fonts)
{
    private readonly Fonts _fonts = fonts;
    private readonly List<(int Start, int Length)> _lines = new();

    /// <summary>How a label's text was broken and sized, kept while its text and box stay the same.</summary>
    internal sealed class LabelLayout
    {
        public string Text = "";
        public float Size, Width, Height;
        public bool Bold;
        public float FinalSize;
        public int Count;
        public string[] Lines = new string[1];
        public float[] Widths = new float[1];

        /// <summary>Each line as the zero-terminated UTF-8 raylib reads (converted once, not per frame).</summary>
        public byte[][] Utf8 = [[]];

        public void SetLine(int i, string line, float width)
        {
            Lines[i] = line;
            Widths[i] = width;
            int n = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (Utf8[i].Length < n)
            {
                Utf8[i] = new byte[Math.Max(n, 16)];
            }
            int written = System.Text.Encoding.UTF8.GetBytes(line, Utf8[i]);
            Utf8[i][written] = 0;
        }

        public void Resize(int lines)
        {
            Count = lines;
            if (Lines.Length < lines)
            {
                Array.Resize(ref Lines, lines);
                Array.Resize(ref Widths, lines);
                int old = Utf8.Length;
                Array.Resize(ref Utf8, lines);
                for (int i = old; i < lines; i++)
                {
                    Utf8[i] = [];
                }
            }
        }
    }

    private readonly Dictionary<UiLabel, LabelLayout> _layouts = new(ReferenceEqualityComparer.Instance);

    public LabelLayout Layout(UiLabel label, float size, Rect px)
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
        string text = label.Text;
        l.Text = text;
        l.Size = size;
        l.Bold = bold;
        l.Width = px.W;
        l.Height = px.H;
        // one line that fits as it is (counters, speeds, names): no breaking, nothing allocated
        if (!text.Contains('\n') && size * 1.18f <= px.H * 1.05f)
        {
            float w = _fonts.Measure(bold, text.AsSpan(), size);
            if (w <= px.W)
            {
                l.FinalSize = size;
                l.Resize(1);
                l.SetLine(0, text, w);
                return l;
            }
        }
        // Text that does not fit wraps when the box has room for more lines, else shrinks.
        float fit = size;
        BreakLines(text, bold, fit, px.W);
        if (_lines.Count * fit * 1.18f > px.H * 1.05f || Widest(text, bold, fit) > px.W * 1.02f)
        {
            for (int i = 0; i < 12 && fit > 6f; i++)
            {
                fit *= 0.92f;
                BreakLines(text, bold, fit, px.W);
                if (_lines.Count * fit * 1.18f <= px.H * 1.05f && Widest(text, bold, fit) <= px.W * 1.02f)
                {
                    break;
                }
            }
        }
        l.FinalSize = fit;
        l.Resize(_lines.Count);
        for (int i = 0; i < _lines.Count; i++)
        {
            var (start, length) = _lines[i];
            string line = start == 0 && length == text.Length ? text : text.Substring(start, length);
            l.SetLine(i, line, _fonts.Measure(bold, line.AsSpan(), fit));
        }
        return l;
    }

    private float Widest(string text, bool bold, float size)
    {
        float w = 0;
        foreach (var (start, length) in _lines)
        {
            w = MathF.Max(w, _fonts.Measure(bold, text.AsSpan(start, length), size));
        }
        return w;
    }

    /// <summary>
    /// Splits on newlines, and wraps at spaces where a line is wider than the box. Lines are kept
    /// as ranges of the text, so trying sizes allocates nothing.
    /// </summary>
    private void BreakLines(string text, bool bold, float size, float width)
    {
        _lines.Clear();
        int ps = 0;
        while (true)
        {
            int pe = text.IndexOf('\n', ps);
            if (pe < 0)
            {
                pe = text.Length;
            }
            if (_fonts.Measure(bold, text.AsSpan(ps, pe - ps), size) <= width)
            {
                _lines.Add((ps, pe - ps));
            }
            else
            {
                int cs = ps, cl = 0;
                int ws = ps;
                while (true)
                {
                    int we = text.IndexOf(' ', ws, pe - ws);
                    if (we < 0)
                    {
                        we = pe;
                    }
                    // the line so far, a space and the word are the text from the line's start to the word's end
                    int ns = cl == 0 ? ws : cs;
                    if (cl > 0 && _fonts.Measure(bold, text.AsSpan(ns, we - ns), size) > width)
                    {
                        _lines.Add((cs, cl));
                        cs = ws;
                        cl = we - ws;
                    }
                    else
                    {
                        cs = ns;
                        cl = we - ns;
                    }
                    if (we >= pe)
                    {
                        break;
                    }
                    ws = we + 1;
                }
                _lines.Add((cs, cl));
            }
            if (pe >= text.Length)
            {
                break;
            }
            ps = pe + 1;
        }
    }
}
