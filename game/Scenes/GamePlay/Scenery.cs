using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Decoration around a track: trees on the meadow, islands and clouds around the sky track.
/// Placed from a seed taken from the level, so a level always looks the same; nothing of it collides.
/// </summary>
public static class Scenery
{
    private static readonly Color Trunk = Color.Hex("#7C4A1E");
    private static readonly Color[] Leaves = [Color.Hex("#2F7D32"), Color.Hex("#3E8E41"), Color.Hex("#4C9A2A")];
    private static readonly Color Sand = Color.Hex("#E8D8A8");
    private static readonly Color Cloud = Color.Hex("#F8FAFC");

    public static GameObject Trees(LevelFile level, Vector4 b)
    {
        var root = new GameObject("Trees");
        var rng = new Random(Seed(level));
        int placed = 0;
        for (int tries = 0; tries < 600 && placed < 70; tries++)
        {
            var at = new Vector3(Lerp(b.X - 70, b.Z + 70, rng.NextSingle()), 0, Lerp(b.Y - 50, b.W + 70, rng.NextSingle()));
            if (NearTrack(level, at, 14))
            {
                continue;
            }
            float h = 3f + rng.NextSingle() * 3f;
            root.SetParentOf(new GameObject("Tree")
            {
                Position = at,
                With =
                [
                    new GameObject("Trunk") { Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = Trunk, Size = new Vector3(0.5f, h * 0.5f, 0.5f), Offset = new Vector3(0, h * 0.25f, 0) }] },
                    new GameObject("Crown") { Add = [new ShapeRenderer { Shape = ShapeKind.Sphere, Color = Leaves[placed % Leaves.Length], Size = new Vector3(h * 0.6f, h * 0.75f, h * 0.6f), Offset = new Vector3(0, h * 0.7f, 0) }] },
                ],
            });
            placed++;
        }
        return root;
    }

    public static GameObject Islands(LevelFile level, Vector4 b)
    {
        var root = new GameObject("Islands");
        var rng = new Random(Seed(level));
        int islands = 0;
        for (int tries = 0; tries < 200 && islands < 9; tries++)
        {
            var at = new Vector3(Lerp(b.X - 220, b.Z + 220, rng.NextSingle()), 0, Lerp(b.Y - 100, b.W + 260, rng.NextSingle()));
            if (NearTrack(level, at, 60))
            {
                continue;
            }
            float r = 14 + rng.NextSingle() * 26;
            float h = 4 + rng.NextSingle() * 18;
            root.SetParentOf(new GameObject("Island")
            {
                Position = at,
                With =
                [
                    new GameObject("Beach") { Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = Sand, Size = new Vector3(r * 2.3f, 2.4f, r * 2.3f), Offset = new Vector3(0, 1.2f, 0) }] },
                    new GameObject("Hill") { Add = [new ShapeRenderer { Shape = ShapeKind.Sphere, Color = Leaves[islands % Leaves.Length], Size = new Vector3(r * 2f, h * 2f, r * 2f), Offset = new Vector3(0, 1f, 0) }] },
                ],
            });
            islands++;
        }
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3(Lerp(b.X - 260, b.Z + 260, rng.NextSingle()), 85 + rng.NextSingle() * 40, Lerp(b.Y - 100, b.W + 300, rng.NextSingle()));
            float s = 12 + rng.NextSingle() * 16;
            root.SetParentOf(new GameObject("Cloud")
            {
                Position = at,
                Add = [new ShapeRenderer { Shape = ShapeKind.Sphere, Color = Cloud, Size = new Vector3(s * 2.2f, s * 0.6f, s) }],
            });
        }
        return root;
    }

    private static int Seed(LevelFile level) => level.Number * 7919 + (level.Mode == LevelMode.GT ? 104729 : 0) + level.Pieces.Count;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static bool NearTrack(LevelFile level, Vector3 at, float clearance)
    {
        foreach (var p in level.Pieces)
        {
            float r = MathF.Max(p.Size.X, p.Size.Z) / 2 + clearance;
            float dx = p.Pos.X - at.X, dz = p.Pos.Z - at.Z;
            if (dx * dx + dz * dz < r * r)
            {
                return true;
            }
        }
        foreach (var q in level.Path)
        {
            float dx = q.At.X - at.X, dz = q.At.Z - at.Z;
            if (dx * dx + dz * dz < clearance * clearance)
            {
                return true;
            }
        }
        return false;
    }
}
