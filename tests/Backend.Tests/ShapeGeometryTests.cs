/*
 * Checks the corner and face tables that ShapeGeometry.For returns for the solid shapes. Each face
 * is a run of entries in Corners; the test walks these runs once for winding and bounds,
 * collecting directed edges, and then matches the edges in pairs.
 */
using System.Numerics;
using RampRush.Backend.Raylib;
using RampRush.Platform.Rendering;

namespace RampRush.Backend.Tests;

public sealed class ShapeGeometryTests
{
    public static TheoryData<ShapeKind> Solids => [.. Enum.GetValues<ShapeKind>().Where(k => k != ShapeKind.Plane)];

    /// <summary>
    /// Every solid is closed and wound outwards (the renderer skips faces turned away, so a face
    /// wound the wrong way is a hole), and stays inside the unit box the culling assumes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_wound_outwards_and_inside_the_unit_box(ShapeKind kind)
    {
        var t = ShapeGeometry.For(kind);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // The mean of the corners serves as a point inside, which suits convex solids.
        var inside = t.Corners.Aggregate(Vector3.Zero, (a, b) => a + b) / t.Corners.Length;
        foreach (var f in t.Faces)
        {
            Assert.InRange(f.Count, 3, DynamicMesh.MaxFaceCorners);
            var c = t.Corners.AsSpan(f.Start, f.Count).ToArray();
            var centre = c.Aggregate(Vector3.Zero, (a, b) => a + b) / c.Length;
            // The order of the first three corners decides which way this points, so reversing a
            // face flips its sign.
            var normal = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
            Assert.True(Vector3.Dot(normal, centre - inside) > 0, $"{kind}: a face turned inwards at {centre}");
            for (int i = 0; i < c.Length; i++)
            {
                Assert.All([c[i].X, c[i].Y, c[i].Z], v => Assert.InRange(v, -0.5001f, 0.5001f));
                // Edges keep their direction: two neighbours wound alike run along their shared
                // edge in opposite ways, so a->b needs exactly one b->a.
                var key = (Round(c[i]), Round(c[(i + 1) % c.Length]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1 && edges.GetValueOrDefault((b, a)) == 1, $"{kind}: edge {a}->{b} is not shared by exactly two faces");
        }
    }

    /// <summary>
    /// Corners worked out separately can differ in the last digits; rounding makes them equal as
    /// dictionary keys.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
