using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Anti-aliased 2D shapes from triangles (MSAA is off): every filled shape gets a thin outer
/// fringe that fades to transparent, and a wide fringe makes a soft shadow. Shapes are given in
/// local coordinates mapped to pixels by <see cref="Transform"/> (icons are drawn in a -1..1 box).
/// </summary>
internal sealed class Painter
{
    private Vector2[] _pts = new Vector2[512];
    private Vector2[] _out = new Vector2[512];
    // outlines and rings (local), their pixel positions, a polyline's copy: kept, so drawing allocates nothing
    private Vector2[] _ringOuter = new Vector2[256];
    private Vector2[] _ringInner = new Vector2[256];
    private Vector2[] _bandOuter = new Vector2[256];
    private Vector2[] _bandInner = new Vector2[256];
    private Vector2[] _polyline = new Vector2[64];

    private static Span<Vector2> Room(ref Vector2[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = new Vector2[n * 2];
        }
        return buffer.AsSpan(0, n);
    }

    /// <summary>Local to pixel coordinates (uniform scale and rotation only).</summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;

    /// <summary>Pixels per local unit of <see cref="Transform"/>.</summary>
    public float Unit = 1f;

    /// <summary>Added to every pixel position: where the drawing lands (a UI cache's cell).</summary>
    public Vector2 Origin;

    /// <summary>While set, shapes only widen <see cref="Min"/>/<see cref="Max"/> instead of being drawn.</summary>
    public bool Measuring;

    /// <summary>The pixels the shapes drawn while <see cref="Measuring"/> cover (fringes included).</summary>
    public Vector2 Min, Max;

    /// <summary>Starts measuring what the next shapes cover.</summary>
    public void BeginMeasure()
    {
        Measuring = true;
        Min = new Vector2(float.MaxValue);
        Max = new Vector2(float.MinValue);
    }

    public void ResetTransform()
    {
        Transform = Matrix3x2.Identity;
        Unit = 1f;
    }

    /// <summary>Maps the -1..1 icon box onto a square of <paramref name="halfSize"/> pixels around a centre, turned by degrees.</summary>
    public void IconSpace(Vector2 centre, float halfSize, float degrees)
    {
        Transform = Matrix3x2.CreateScale(halfSize) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre);
        Unit = halfSize;
    }

    private int Segments(float radiusLocal, float arc = MathF.Tau)
    {
        float px = radiusLocal * Unit;
        int n = (int)MathF.Ceiling(MathF.Sqrt(MathF.Max(px, 1f)) * 4f * arc / MathF.Tau);
        return Math.Clamp(n, 3, 96);
    }

    private Span<Vector2> Scratch(int n)
    {
        if (_pts.Length < n)
        {
            _pts = new Vector2[n * 2];
        }
        return _pts.AsSpan(0, n);
    }

    // ---- filled shapes ----

    /// <summary>A convex (or star-shaped about its centroid) polygon in local coordinates.</summary>
    public void Polygon(ReadOnlySpan<Vector2> local, RColor color, float feather = 1f) => Fill(local, color, color, 0, 0, feather);

    /// <summary>A polygon filled with a vertical gradient between pixel rows <paramref name="y0"/> and <paramref name="y1"/>.</summary>
    public void Fill(ReadOnlySpan<Vector2> local, RColor top, RColor bottom, float y0, float y1, float feather)
    {
        int n = local.Length;
        if (n < 3 || (top.A == 0 && bottom.A == 0))
        {
            return;
        }
        if (_out.Length < n)
        {
            _out = new Vector2[n * 2];
        }
        // corners that coincide (a fully rounded rectangle's meeting arcs) would give no edge direction
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var q = Vector2.Transform(local[i], Transform);
            if (m == 0 || Vector2.DistanceSquared(q, _out[m - 1]) > 1e-4f)
            {
                _out[m++] = q;
            }
        }
        if (m > 1 && Vector2.DistanceSquared(_out[0], _out[m - 1]) <= 1e-4f)
        {
            m--;
        }
        n = m;
        if (n < 3)
        {
            return;
        }
        var p = _out.AsSpan(0, n);
        var centre = Vector2.Zero;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            centre += p[i];
        }
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float orient = area >= 0 ? 1f : -1f;
        bool gradient = (top.R != bottom.R || top.G != bottom.G || top.B != bottom.B || top.A != bottom.A) && y1 > y0;
        RColor At(Vector2 q) => gradient ? Lerp(top, bottom, Math.Clamp((q.Y - y0) / (y1 - y0), 0f, 1f)) : top;

        Begin(n * 9 + 3);
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            Vertex(centre, At(centre));
            Vertex(orient > 0 ? b : a, At(orient > 0 ? b : a));
            Vertex(orient > 0 ? a : b, At(orient > 0 ? a : b));
        }
        if (feather > 0)
        {
            for (int i = 0; i < n; i++)
            {
                var a = p[i];
                var b = p[(i + 1) % n];
                var oa = a + Offset(p, i, orient) * feather;
                var ob = b + Offset(p, (i + 1) % n, orient) * feather;
                var ca = At(a);
                var cb = At(b);
                var ta = ca with { A = 0 };
                var tb = cb with { A = 0 };
                Vertex(a, ca);
                Vertex(ob, tb);
                Vertex(b, cb);
                Vertex(a, ca);
                Vertex(oa, ta);
                Vertex(ob, tb);
            }
        }
        End();
    }

    /// <summary>Outward miter direction at corner i (unit length along each edge normal).</summary>
    private static Vector2 Offset(ReadOnlySpan<Vector2> p, int i, float orient)
    {
        int n = p.Length;
        var prev = p[(i + n - 1) % n];
        var cur = p[i];
        var next = p[(i + 1) % n];
        var e1 = Normalize(cur - prev);
        var e2 = Normalize(next - cur);
        // for a counter-clockwise polygon in y-down pixels the outside is to the left of each edge
        var n1 = orient * new Vector2(e1.Y, -e1.X);
        var n2 = orient * new Vector2(e2.Y, -e2.X);
        var m = Normalize(n1 + n2);
        float d = Vector2.Dot(m, n1);
        return m / MathF.Max(d, 0.35f);
    }

    private static Vector2 Normalize(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, RColor top, RColor bottom, float feather = 1f)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        var pts = RoundedRectPoints(x, y, w, h, radius);
        var p0 = Vector2.Transform(new Vector2(x, y), Transform);
        var p1 = Vector2.Transform(new Vector2(x, y + h), Transform);
        Fill(pts, top, bottom, p0.Y, p1.Y, feather);
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, RColor color, float feather = 1f) =>
        RoundedRect(x, y, w, h, radius, color, color, feather);

    private Span<Vector2> RoundedRectPoints(float x, float y, float w, float h, float radius)
    {
        if (radius * Unit < 0.5f)
        {
            var q = Scratch(4);
            q[0] = new Vector2(x, y);
            q[1] = new Vector2(x + w, y);
            q[2] = new Vector2(x + w, y + h);
            q[3] = new Vector2(x, y + h);
            return q;
        }
        int seg = Math.Max(2, Segments(radius, MathF.PI / 2));
        Scratch(4 * (seg + 1));
        var pts = _pts;
        int k = 0;
        void Corner(float cx, float cy, float start)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI / 2 * i / seg;
                pts[k++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
            }
        }
        Corner(x + w - radius, y + radius, -MathF.PI / 2);
        Corner(x + w - radius, y + h - radius, 0);
        Corner(x + radius, y + h - radius, MathF.PI / 2);
        Corner(x + radius, y + radius, MathF.PI);
        return pts.AsSpan(0, k);
    }

    /// <summary>An outline of a rounded rectangle, <paramref name="thickness"/> wide inside the edge.</summary>
    public void RoundedRectOutline(float x, float y, float w, float h, float radius, float thickness, RColor color)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        var points = RoundedRectPoints(x, y, w, h, radius);
        var outer = Room(ref _ringOuter, points.Length);
        points.CopyTo(outer);
        float ir = MathF.Max(0, radius - thickness);
        var inner = RoundedRectPointsMatching(x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, ir, outer.Length);
        Band(outer, inner, color, true);
    }

    private Span<Vector2> RoundedRectPointsMatching(float x, float y, float w, float h, float radius, int count)
    {
        int seg = count / 4 - 1;
        Room(ref _ringInner, count);
        var pts = _ringInner;
        if (seg < 1)
        {
            pts[0] = new Vector2(x, y);
            pts[1] = new Vector2(x + w, y);
            pts[2] = new Vector2(x + w, y + h);
            pts[3] = new Vector2(x, y + h);
            return pts.AsSpan(0, count);
        }
        int k = 0;
        void Corner(float cx, float cy, float start)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI / 2 * i / seg;
                pts[k++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
            }
        }
        Corner(x + w - radius, y + radius, -MathF.PI / 2);
        Corner(x + w - radius, y + h - radius, 0);
        Corner(x + radius, y + h - radius, MathF.PI / 2);
        Corner(x + radius, y + radius, MathF.PI);
        return pts.AsSpan(0, count);
    }

    public void Ellipse(Vector2 c, float rx, float ry, RColor color, float feather = 1f)
    {
        int n = Segments(MathF.Max(rx, ry));
        var pts = Scratch(n);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
        }
        Fill(pts, color, color, 0, 0, feather);
    }

    public void Circle(Vector2 c, float r, RColor color, float feather = 1f) => Ellipse(c, r, r, color, feather);

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, RColor color)
    {
        float r = thickness / 2;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f)
        {
            Circle(a, r, color);
            return;
        }
        d /= len;
        var nrm = new Vector2(-d.Y, d.X);
        int half = Math.Max(3, Segments(r) / 2);
        var pts = Scratch(2 * (half + 1));
        int k = 0;
        float theta = MathF.Atan2(nrm.Y, nrm.X);
        // a capsule: half a circle bulging past b, then half a circle bulging past a
        for (int i = 0; i <= half; i++)
        {
            float ang = theta - MathF.PI * i / half;
            pts[k++] = b + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        for (int i = 0; i <= half; i++)
        {
            float ang = theta + MathF.PI - MathF.PI * i / half;
            pts[k++] = a + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        Fill(pts, color, color, 0, 0, 1f);
    }

    public void Polyline(ReadOnlySpan<Vector2> pts, float thickness, RColor color)
    {
        var copy = Room(ref _polyline, pts.Length); // Line reuses the scratch the points may live in
        pts.CopyTo(copy);
        for (int i = 0; i + 1 < copy.Length; i++)
        {
            Line(copy[i], copy[i + 1], thickness, color);
        }
    }

    /// <summary>A ring or part of one, from angle a0 to a1 (radians, clockwise on screen), centred on the radius.</summary>
    public void Arc(Vector2 c, float radius, float thickness, float a0, float a1, RColor color)
    {
        int n = Math.Max(2, Segments(radius + thickness / 2, MathF.Abs(a1 - a0)));
        bool full = MathF.Abs(a1 - a0) >= MathF.Tau - 1e-4f;
        int count = full ? n : n + 1;
        var outer = Room(ref _ringOuter, count);
        var inner = Room(ref _ringInner, count);
        float ro = radius + thickness / 2, ri = MathF.Max(0, radius - thickness / 2);
        for (int i = 0; i < count; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer[i] = c + dir * ro;
            inner[i] = c + dir * ri;
        }
        Band(outer, inner, color, full);
    }

    /// <summary>The strip between two matching outlines, with fringes on both edges.</summary>
    private void Band(ReadOnlySpan<Vector2> outerLocal, ReadOnlySpan<Vector2> innerLocal, RColor color, bool closed)
    {
        int n = outerLocal.Length;
        var o = Room(ref _bandOuter, n);
        var i2 = Room(ref _bandInner, n);
        for (int i = 0; i < n; i++)
        {
            o[i] = Vector2.Transform(outerLocal[i], Transform);
            i2[i] = Vector2.Transform(innerLocal[i], Transform);
        }
        var clear = color with { A = 0 };
        int edges = closed ? n : n - 1;
        Begin(edges * 18 + 3);
        for (int e = 0; e < edges; e++)
        {
            int a = e, b = (e + 1) % n;
            Quad(o[a], o[b], i2[b], i2[a], color, color, color, color);
            // fringes: outward from the outer edge, inward from the inner edge
            var da = Normalize(o[a] - i2[a]);
            var db = Normalize(o[b] - i2[b]);
            Quad(o[a] + da, o[b] + db, o[b], o[a], clear, clear, color, color);
            Quad(i2[a], i2[b], i2[b] - db, i2[a] - da, color, color, clear, clear);
        }
        End();
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor ca, RColor cb, RColor cc, RColor cd)
    {
        // both windings, so the strip shows whichever way the outline runs (2D culling may be on)
        if ((b - a).X * (c - a).Y - (b - a).Y * (c - a).X < 0)
        {
            Vertex(a, ca);
            Vertex(b, cb);
            Vertex(c, cc);
            Vertex(a, ca);
            Vertex(c, cc);
            Vertex(d, cd);
        }
        else
        {
            Vertex(a, ca);
            Vertex(c, cc);
            Vertex(b, cb);
            Vertex(a, ca);
            Vertex(d, cd);
            Vertex(c, cc);
        }
    }

    private void Begin(int vertices)
    {
        if (!Measuring)
        {
            Rlgl.CheckRenderBatchLimit(vertices);
            Rlgl.Begin(DrawMode.Triangles);
        }
    }

    private void End()
    {
        if (!Measuring)
        {
            Rlgl.End();
        }
    }

    /// <summary>
    /// One corner, its colour premultiplied by its alpha: the UI blends premultiplied, so that
    /// what it caches in a texture composites exactly like what it draws directly.
    /// </summary>
    private void Vertex(Vector2 p, RColor c)
    {
        p += Origin;
        if (Measuring)
        {
            Min = Vector2.Min(Min, p);
            Max = Vector2.Max(Max, p);
            return;
        }
        Rlgl.Color4ub(Premultiply(c.R, c.A), Premultiply(c.G, c.A), Premultiply(c.B, c.A), c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static byte Premultiply(byte channel, byte alpha) => (byte)((channel * alpha + 127) / 255);

    public static RColor Premultiplied(RColor c) => new(Premultiply(c.R, c.A), Premultiply(c.G, c.A), Premultiply(c.B, c.A), c.A);

    public static RColor Lerp(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t),
        (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t),
        (byte)(a.A + (b.A - a.A) * t));
}
