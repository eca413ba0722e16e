using System.Numerics;

namespace RampRush.Platform.Rendering;

/// <summary>
/// The corner points of the shapes drawn as convex hulls (<see cref="ShapeKind.Bevel"/>,
/// <see cref="ShapeKind.Cabin"/>, <see cref="ShapeKind.Cone"/>, <see cref="ShapeKind.Dome"/>,
/// <see cref="ShapeKind.Rock"/>), inside the unit box. The renderer draws their hull; a
/// <c>ConvexHullCollider</c> given the same points collides with exactly what is drawn.
/// </summary>
public static class ShapePoints
{
    public static readonly Vector3[] Bevel = BevelPoints(0.14f);
    public static readonly Vector3[] Cabin = CabinPoints();
    public static readonly Vector3[] Cone = ConePoints(10);
    public static readonly Vector3[] Dome = DomePoints(12, 4);
    public static readonly Vector3[] Rock = RockPoints();
    public static readonly Vector3[] Mound = MoundPoints(14);

    /// <summary>The points of a hull shape, or null for the other kinds.</summary>
    public static Vector3[]? For(ShapeKind kind) => kind switch
    {
        ShapeKind.Bevel => Bevel,
        ShapeKind.Cabin => Cabin,
        ShapeKind.Cone => Cone,
        ShapeKind.Dome => Dome,
        ShapeKind.Rock => Rock,
        ShapeKind.Mound => Mound,
        _ => null,
    };

    private static Vector3[] BevelPoints(float b)
    {
        float h = 0.5f, a = 0.5f - b;
        var p = new List<Vector3>();
        foreach (float x in (float[])[-a, a])
        {
            foreach (float y in (float[])[-a, a])
            {
                p.Add(new(x, y, -h));
                p.Add(new(x, y, h));
                p.Add(new(x, -h, y));
                p.Add(new(x, h, y));
                p.Add(new(-h, x, y));
                p.Add(new(h, x, y));
            }
        }
        return [.. p];
    }

    // The glasshouse of a car: the roof is narrower than the waist, the windscreen (+Z) raked
    // further than the rear window.
    private static Vector3[] CabinPoints()
    {
        const float h = 0.5f;
        return
        [
            new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h),
            new(-0.38f, h, -0.34f), new(0.38f, h, -0.34f), new(0.38f, h, 0.12f), new(-0.38f, h, 0.12f),
        ];
    }

    private static Vector3[] ConePoints(int n)
    {
        var p = new List<Vector3> { new(0, 0.5f, 0) };
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            p.Add(new Vector3(MathF.Cos(a) * 0.5f, -0.5f, MathF.Sin(a) * 0.5f));
        }
        return [.. p];
    }

    private static Vector3[] DomePoints(int sides, int rings)
    {
        var p = new List<Vector3> { new(0, 0.5f, 0) };
        for (int r = 0; r < rings; r++)
        {
            float el = MathF.PI / 2 * r / rings;
            // every other ring turned by half a step: facets like a cut stone, not stacked bands
            float turn = (r & 1) * MathF.PI / sides;
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.Tau * i / sides + turn;
                p.Add(new Vector3(MathF.Cos(a) * MathF.Cos(el) * 0.5f, -0.5f + MathF.Sin(el), MathF.Sin(a) * MathF.Cos(el) * 0.5f));
            }
        }
        return [.. p];
    }

    // Rings on the paraboloid y = 1 - s² (s the distance from the axis over the radius), closer
    // together near the rim where it bends most.
    private static Vector3[] MoundPoints(int sides)
    {
        var p = new List<Vector3> { new(0, 0.5f, 0) };
        float[] rings = [1f, 0.86f, 0.68f, 0.46f, 0.22f];
        for (int r = 0; r < rings.Length; r++)
        {
            float s = rings[r];
            float turn = (r & 1) * MathF.PI / sides;
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.Tau * i / sides + turn;
                p.Add(new Vector3(MathF.Cos(a) * s * 0.5f, -0.5f + (1 - s * s), MathF.Sin(a) * s * 0.5f));
            }
        }
        return [.. p];
    }

    // A ball of 20 points pushed in and out by a fixed sequence, so every rock is the same lump
    // and variety comes from the size and turn each one is given.
    private static Vector3[] RockPoints()
    {
        var p = new List<Vector3>();
        uint state = 12345;
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            state = state * 1664525 + 1013904223;
            float k = 0.72f + 0.28f * (state >> 8) / 16777216f;
            float y = 1 - 2 * (i + 0.5f) / n;
            float r = MathF.Sqrt(1 - y * y);
            float a = golden * i;
            p.Add(new Vector3(MathF.Cos(a) * r * k * 0.5f, y * k * 0.5f, MathF.Sin(a) * r * k * 0.5f));
        }
        return [.. p];
    }
}
