/*
 * Turns an icon name into a sequence of shape calls on a Painter. Draw picks the case: simple
 * icons issue their shapes there, larger ones go to a private method each. Later shapes cover
 * earlier ones, so the order of calls is the layering and can't be shuffled freely. Colours come
 * from the one passed in through Shade and Mix, or, for the coin and trophy, from fixed golds
 * multiplied by it through Tint. Nothing is remembered between calls. With y pointing down, angles
 * grow clockwise on screen: 0 is right, a quarter turn is down and minus a quarter is up.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace RampRush.Backend.Raylib;

/// <summary>
/// The game's icons, drawn from shapes in a -1..1 box (y down) so they stay crisp at any size
/// and take the image's colour. Multi-tone icons derive their shades from that colour.
/// </summary>
internal static class Sprites
{
    /// <summary>
    /// The same names as the cases in Draw, which does not read this list. Change both together: a
    /// name present only here makes Draw return false.
    /// </summary>
    public static readonly string[] Keys =
    [
        "circle", "ring", "coin", "lock", "arrow-left", "arrow-right", "arrow-up", "pause", "play", "gear", "home",
        "restart", "next", "star", "check", "close", "video", "music", "sound", "wheel", "pedal", "car", "trophy",
        "gift", "spinner", "flag", "clock",
    ];

    /// <summary>
    /// Scales red, green and blue and leaves alpha alone. A factor above 1 brightens, hence the
    /// clamp before the byte cast: 250 at 1.12 gives 280, which is held at 255.
    /// </summary>
    private static RColor Shade(RColor c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), (int)c.A);

    /// <summary>
    /// Blends towards b but puts a's alpha back, so mixing with an opaque white or blue cannot make
    /// a faded icon solid.
    /// </summary>
    private static RColor Mix(RColor a, RColor b, float t) => Painter.Lerp(a, b, t) with { A = a.A };

    /// <summary>
    /// Multiplies the colours channel by channel, so a white tint leaves the base unchanged and a
    /// darker one dims it: 204 under a tint of 128 gives 102. Alpha comes from the tint alone; the
    /// base's is ignored. The products are computed as int, so they don't overflow a byte.
    /// </summary>
    private static RColor Tint(RColor baseColor, RColor tint) => new(
        (byte)(baseColor.R * tint.R / 255), (byte)(baseColor.G * tint.G / 255), (byte)(baseColor.B * tint.B / 255), tint.A);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Draws the sprite; false when the key is not one we know.</summary>
    public static bool Draw(Painter p, string key, RColor c, float time)
    {
        // Names match exactly, including case. An unknown or null key reaches the final return
        // with nothing painted.
        switch (key)
        {
            case "circle":
                p.Circle(V(0, 0), 1f, c);
                return true;
            case "ring":
                p.Arc(V(0, 0), 0.82f, 0.26f, 0, MathF.Tau, c);
                return true;
            case "coin":
                Coin(p, c);
                return true;
            case "lock":
                Lock(p, c);
                return true;
            case "arrow-left":
                Arrow(p, c, MathF.PI);
                return true;
            case "arrow-right":
                Arrow(p, c, 0);
                return true;
            case "arrow-up":
                Arrow(p, c, -MathF.PI / 2);
                return true;
            case "pause":
                p.RoundedRect(-0.62f, -0.72f, 0.42f, 1.44f, 0.1f, c);
                p.RoundedRect(0.2f, -0.72f, 0.42f, 1.44f, 0.1f, c);
                return true;
            case "play":
                p.Polygon([V(-0.5f, -0.8f), V(0.82f, 0), V(-0.5f, 0.8f)], c);
                return true;
            case "gear":
                Gear(p, c);
                return true;
            case "home":
                Home(p, c);
                return true;
            case "restart":
                // The sweep runs from -0.32 to 1.38 of pi, 1.7 pi in all, which leaves a 54 degree
                // gap at the top for the arrow head to point into.
                p.Arc(V(0, 0.05f), 0.62f, 0.24f, -MathF.PI * 0.32f, MathF.PI * 1.38f, c);
                // the head sits on the arc's start, pointing along it (anticlockwise on screen)
                {
                    float a = -MathF.PI * 0.32f;
                    var at = V(MathF.Cos(a) * 0.62f, 0.05f + MathF.Sin(a) * 0.62f);
                    // The tangent for a growing angle is (-sin, cos); negating it gives the
                    // direction back past the arc's start, into the gap. The angle, radius and
                    // 0.05 offset above must stay equal to those of the arc, or the head comes
                    // loose from it.
                    var along = V(MathF.Sin(a), -MathF.Cos(a));
                    var outward = V(MathF.Cos(a), MathF.Sin(a));
                    p.Polygon([at + outward * 0.38f, at + along * 0.42f, at - outward * 0.38f], c);
                }
                return true;
            case "next":
                p.Polyline([V(-0.78f, -0.62f), V(-0.16f, 0), V(-0.78f, 0.62f)], 0.26f, c);
                p.Polyline([V(0.02f, -0.62f), V(0.64f, 0), V(0.02f, 0.62f)], 0.26f, c);
                return true;
            case "star":
                Star(p, c, 1f);
                return true;
            case "check":
                p.Polyline([V(-0.68f, 0.02f), V(-0.2f, 0.5f), V(0.72f, -0.5f)], 0.28f, c);
                return true;
            case "close":
                p.Line(V(-0.6f, -0.6f), V(0.6f, 0.6f), 0.28f, c);
                p.Line(V(0.6f, -0.6f), V(-0.6f, 0.6f), 0.28f, c);
                return true;
            case "video":
                p.RoundedRect(-0.92f, -0.55f, 1.3f, 1.1f, 0.2f, c);
                p.Polygon([V(0.45f, -0.12f), V(0.95f, -0.48f), V(0.95f, 0.48f), V(0.45f, 0.12f)], c);
                // Drawn after the camera body, in a darker shade of the same colour, so the play
                // mark stands out at any tint.
                p.Polygon([V(-0.5f, -0.28f), V(0.05f, 0), V(-0.5f, 0.28f)], Shade(c, 0.45f));
                return true;
            case "music":
                p.Ellipse(V(-0.48f, 0.58f), 0.27f, 0.21f, c);
                p.Ellipse(V(0.5f, 0.42f), 0.27f, 0.21f, c);
                p.Polygon([V(-0.3f, 0.56f), V(-0.3f, -0.5f), V(-0.18f, -0.5f), V(-0.18f, 0.56f)], c);
                p.Polygon([V(0.68f, 0.4f), V(0.68f, -0.72f), V(0.8f, -0.72f), V(0.8f, 0.4f)], c);
                p.Polygon([V(-0.3f, -0.5f), V(0.8f, -0.84f), V(0.8f, -0.56f), V(-0.3f, -0.22f)], c);
                return true;
            case "sound":
                p.RoundedRect(-0.9f, -0.3f, 0.42f, 0.6f, 0.06f, c);
                p.Polygon([V(-0.5f, -0.3f), V(0.02f, -0.74f), V(0.02f, 0.74f), V(-0.5f, 0.3f)], c);
                p.Arc(V(0.02f, 0), 0.42f, 0.14f, -MathF.PI / 4, MathF.PI / 4, c);
                p.Arc(V(0.02f, 0), 0.76f, 0.14f, -MathF.PI / 4, MathF.PI / 4, c);
                return true;
            case "wheel":
                p.Arc(V(0, 0), 0.8f, 0.26f, 0, MathF.Tau, c);
                p.Circle(V(0, 0), 0.24f, c);
                p.Line(V(-0.72f, -0.05f), V(0.72f, -0.05f), 0.2f, c);
                p.Line(V(0, 0), V(0, 0.72f), 0.22f, c);
                return true;
            case "pedal":
                p.RoundedRect(-0.52f, -0.92f, 1.04f, 1.84f, 0.24f, c);
                for (int i = 0; i < 4; i++)
                {
                    // Grip bars are centred at -0.56, -0.19, 0.18 and 0.55, evenly spaced down the
                    // pedal.
                    float y = -0.56f + i * 0.37f;
                    p.RoundedRect(-0.32f, y - 0.06f, 0.64f, 0.12f, 0.06f, Shade(c, 0.6f));
                }
                return true;
            case "car":
                Car(p, c);
                return true;
            case "trophy":
                Trophy(p, c);
                return true;
            case "gift":
                Gift(p, c);
                return true;
            case "spinner":
            {
                // Keeps only the fraction of a turn, so the angle stays small however large time
                // grows. At time 1 the product is 1.6 turns, which leaves 0.6 of a turn, or 216
                // degrees.
                float spin = (time * 1.6f % 1f) * MathF.Tau;
                p.Arc(V(0, 0), 0.78f, 0.22f, spin, spin + MathF.PI * 1.45f, c);
                return true;
            }
            case "flag":
                Flag(p, c);
                return true;
            case "clock":
                p.Arc(V(0, 0), 0.86f, 0.2f, 0, MathF.Tau, c);
                p.RoundedRect(-0.08f, -0.6f, 0.16f, 0.68f, 0.08f, c);
                p.Polygon([V(-0.06f, -0.06f), V(0.46f, 0.2f), V(0.4f, 0.32f), V(-0.06f, 0.1f)], c);
                return true;
        }
        return false;
    }

    private static void Arrow(Painter p, RColor c, float angle)
    {
        // The arrow is defined pointing right and turned about the box's centre. At minus a
        // quarter turn the tip (0.9, 0) lands on (0, -0.9), which is up because y points down.
        var rot = Matrix3x2.CreateRotation(angle);
        Vector2 R(float x, float y) => Vector2.Transform(V(x, y), rot);
        p.Polygon([R(0.9f, 0), R(0.05f, -0.78f), R(0.05f, 0.78f)], c);
        // The shaft runs to 0.12, past the head's base at 0.05, so no seam shows between them.
        p.Polygon([R(-0.85f, -0.26f), R(0.12f, -0.26f), R(0.12f, 0.26f), R(-0.85f, 0.26f)], c);
    }

    /// <summary>
    /// The base colours are fixed golds, so a white tint shows the coin in its own colours. The
    /// discs go from largest to smallest, leaving the rim visible as the outer band.
    /// </summary>
    private static void Coin(Painter p, RColor tint)
    {
        var gold = Tint(new RColor(250, 204, 21, 255), tint);
        var rim = Tint(new RColor(217, 119, 6, 255), tint);
        var face = Tint(new RColor(253, 224, 71, 255), tint);
        p.Circle(V(0, 0), 1f, rim);
        p.Circle(V(0, 0), 0.84f, gold);
        p.Arc(V(0, 0), 0.6f, 0.1f, 0, MathF.Tau, Shade(gold, 0.82f));
        // a raised bar in the middle and a glint at the top left
        p.RoundedRect(-0.13f, -0.38f, 0.26f, 0.76f, 0.12f, face);
        p.Arc(V(0, 0), 0.72f, 0.1f, MathF.PI * 1.1f, MathF.PI * 1.4f, Mix(face, new RColor(255, 255, 255, 255), 0.6f));
    }

    private static void Lock(Painter p, RColor c)
    {
        p.Arc(V(0, -0.18f), 0.4f, 0.2f, MathF.PI, MathF.Tau, c);
        // The legs span 0.3 to 0.5, which is the shackle's radius of 0.4 plus and minus half its
        // 0.2 thickness. They end at 0.05, below the body's top edge at -0.02, so the parts join.
        p.Polygon([V(-0.5f, -0.18f), V(-0.3f, -0.18f), V(-0.3f, 0.05f), V(-0.5f, 0.05f)], c);
        p.Polygon([V(0.3f, -0.18f), V(0.5f, -0.18f), V(0.5f, 0.05f), V(0.3f, 0.05f)], c);
        p.RoundedRect(-0.72f, -0.02f, 1.44f, 1.0f, 0.16f, c);
        var hole = Shade(c, 0.4f);
        p.Circle(V(0, 0.36f), 0.13f, hole);
        p.Polygon([V(-0.06f, 0.38f), V(0.06f, 0.38f), V(0.09f, 0.7f), V(-0.09f, 0.7f)], hole);
    }

    private static void Gear(Painter p, RColor c)
    {
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = MathF.Tau * i / teeth;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            // The tooth's direction turned by a quarter, used to give it width: half-width 0.2 at
            // the base, narrowing to 0.14 at the tip.
            var s = V(-d.Y, d.X);
            p.Polygon([d * 0.55f - s * 0.2f, d * 0.97f - s * 0.14f, d * 0.97f + s * 0.14f, d * 0.55f + s * 0.2f], c);
        }
        // Drawn over the inner ends of the teeth to join them into one wheel, with the centre left
        // open.
        p.Arc(V(0, 0), 0.52f, 0.36f, 0, MathF.Tau, c);
    }

    private static void Home(Painter p, RColor c)
    {
        p.Polygon([V(-0.95f, 0.02f), V(0, -0.86f), V(0.95f, 0.02f)], c);
        p.Polygon([V(-0.64f, -0.06f), V(-0.18f, -0.06f), V(-0.18f, 0.86f), V(-0.64f, 0.86f)], c);
        p.Polygon([V(0.18f, -0.06f), V(0.64f, -0.06f), V(0.64f, 0.86f), V(0.18f, 0.86f)], c);
        // Only bridges the walls above the door. Below 0.34 nothing is painted, so the doorway
        // shows whatever is behind the icon.
        p.Polygon([V(-0.2f, -0.06f), V(0.2f, -0.06f), V(0.2f, 0.34f), V(-0.2f, 0.34f)], c);
    }

    private static void Star(Painter p, RColor c, float size)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up. Even ones are the tips and odd
            // ones the notches, at 0.45 of the tip radius.
            float a = -MathF.PI / 2 + MathF.PI * i / 5;
            float r = (i % 2 == 0 ? 1f : 0.45f) * size;
            // The shift of 0.06 down centres the star by eye extent: at size 1 its top tip is at
            // -0.94 and its lowest tips near 0.87.
            pts[i] = V(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
        }
        p.Polygon(pts, c);
    }

    private static void Car(Painter p, RColor c)
    {
        var glass = Mix(Shade(c, 0.35f), new RColor(186, 230, 253, 255), 0.55f);
        // Tyres, hubs and the headlight keep their own colours whatever the tint, and borrow only
        // its alpha so the whole car fades together.
        var tyre = new RColor(31, 41, 55, (int)c.A);
        var hub = new RColor(209, 213, 219, (int)c.A);
        p.Polygon([V(-0.5f, -0.08f), V(-0.28f, -0.52f), V(0.34f, -0.52f), V(0.62f, -0.08f)], c);
        p.Polygon([V(-0.38f, -0.12f), V(-0.22f, -0.42f), V(0.02f, -0.42f), V(0.02f, -0.12f)], glass);
        p.Polygon([V(0.1f, -0.12f), V(0.1f, -0.42f), V(0.3f, -0.42f), V(0.5f, -0.12f)], glass);
        // The lower body covers the cabin's bottom edge, and the wheels come last to sit over the
        // body.
        p.RoundedRect(-0.98f, -0.14f, 1.96f, 0.5f, 0.18f, c);
        p.RoundedRect(0.74f, -0.06f, 0.2f, 0.1f, 0.04f, new RColor(253, 224, 71, (int)c.A));
        foreach (float x in (ReadOnlySpan<float>)[-0.56f, 0.56f])
        {
            p.Circle(V(x, 0.36f), 0.25f, tyre);
            p.Circle(V(x, 0.36f), 0.11f, hub);
        }
    }

    private static void Trophy(Painter p, RColor tint)
    {
        var gold = Tint(new RColor(250, 204, 21, 255), tint);
        var dark = Tint(new RColor(202, 138, 4, 255), tint);
        // Each handle is the half circle facing away from the cup. The cup is painted next and
        // hides their inner ends.
        p.Arc(V(-0.56f, -0.42f), 0.26f, 0.12f, MathF.PI * 0.5f, MathF.PI * 1.5f, gold);
        p.Arc(V(0.56f, -0.42f), 0.26f, 0.12f, -MathF.PI * 0.5f, MathF.PI * 0.5f, gold);
        p.Polygon([V(-0.62f, -0.8f), V(0.62f, -0.8f), V(0.5f, -0.22f), V(0.2f, 0.06f), V(-0.2f, 0.06f), V(-0.5f, -0.22f)], gold);
        p.Polygon([V(-0.11f, 0.04f), V(0.11f, 0.04f), V(0.16f, 0.52f), V(-0.16f, 0.52f)], dark);
        p.RoundedRect(-0.5f, 0.5f, 1.0f, 0.34f, 0.08f, dark);
        p.Polygon([V(-0.4f, -0.72f), V(-0.26f, -0.72f), V(-0.2f, -0.3f), V(-0.3f, -0.34f)], Mix(gold, new RColor(255, 255, 255, 255), 0.5f));
    }

    private static void Gift(Painter p, RColor c)
    {
        var ribbon = Mix(c, new RColor(255, 255, 255, 255), 0.75f);
        // the bow: two tilted loops and a knot
        Span<Vector2> loop = stackalloc Vector2[20];
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Opposite tilts mirror the loops and raise their outer ends. The left loop's far end
            // lands near (-0.54, -0.73) and its inner end near (0, -0.47), under the knot.
            float tilt = side * -0.45f;
            for (int i = 0; i < loop.Length; i++)
            {
                float t = MathF.Tau * i / loop.Length;
                var q = V(MathF.Cos(t) * 0.3f, MathF.Sin(t) * 0.15f);
                // Rotates the ellipse point about its own centre first, then moves it to the
                // loop's place; both sides refill the same buffer, so each loop is painted before
                // the next overwrites it.
                loop[i] = V(side * 0.27f, -0.6f) + V(q.X * MathF.Cos(tilt) - q.Y * MathF.Sin(tilt), q.X * MathF.Sin(tilt) + q.Y * MathF.Cos(tilt));
            }
            p.Polygon(loop, ribbon);
        }
        p.Circle(V(0, -0.5f), 0.11f, Shade(ribbon, 0.9f));
        p.RoundedRect(-0.78f, -0.1f, 1.56f, 0.96f, 0.08f, c);
        // The lid overlaps the box's top edge and is slightly brighter, which keeps the two apart;
        // the vertical ribbon then crosses both.
        p.RoundedRect(-0.9f, -0.44f, 1.8f, 0.38f, 0.08f, Shade(c, 1.12f));
        p.Polygon([V(-0.13f, -0.44f), V(0.13f, -0.44f), V(0.13f, 0.86f), V(-0.13f, 0.86f)], ribbon);
    }

    private static void Flag(Painter p, RColor c)
    {
        var dark = Shade(c, 0.12f);
        p.Line(V(-0.72f, -0.9f), V(-0.72f, 0.92f), 0.14f, Shade(c, 0.8f));
        const int cols = 4, rows = 3;
        // Cells are 0.375 wide and 0.32 high, so the cloth spans -0.64 to 0.86 across and -0.84 to
        // 0.12 down. Changing the column or row count keeps that area.
        float x0 = -0.64f, y0 = -0.84f, w = 1.5f / cols, h = 0.96f / rows;
        for (int r = 0; r < rows; r++)
        {
            for (int k = 0; k < cols; k++)
            {
                float x = x0 + k * w, y = y0 + r * h;
                // The parity of row plus column alternates the colours in both directions, with
                // the top left cell in the icon's colour.
                p.Polygon([V(x, y), V(x + w, y), V(x + w, y + h), V(x, y + h)], (r + k) % 2 == 0 ? c : dark, 0.5f);
            }
        }
    }
}
