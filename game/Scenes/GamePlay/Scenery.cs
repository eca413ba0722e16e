using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// The land around a track: on a Career level rolling hills beside the road (solid, so a car that
/// leaves the road drives over them), hills and mountains on the horizon, trees, bushes, rocks and
/// fences of the level's setting; around the sky track, islands and clouds. Placed from a seed
/// taken from the level, so a level always looks the same. Nothing is placed within reach of the
/// track, its fail zones or the line the car drives, so the road and what the fail zones do stay
/// as the level file has them.
/// </summary>
public static class Scenery
{
    /// <summary>Closest any hill, rock, tree or fence comes to the track's pieces, fail zones and driving line, metres.</summary>
    public const float TrackClearance = 4f;

    public static GameObject Career(LevelFile level, Vector4 b, GroundLook look)
    {
        var rng = new Random(Seed(level));
        var track = new TrackFootprint(level);
        return new GameObject("Scenery")
        {
            With =
            [
                Hills(level, track, look, rng),
                Horizon(b, look, rng),
                Trees(level, track, look, rng),
                Rocks(level, track, look, rng),
                Fences(level, track, look),
                Places.Props(level, track, rng),
                Places.CareerLandmark(level, track, look, rng),
                Embankments(level, look),
            ],
        };
    }

    /// <summary>Closest an embankment comes to a fail zone, metres, so every pit stays open.</summary>
    public const float PitClearance = 2f;

    // Raised sections of road stand on earth banks instead of on nothing, so the road runs over
    // the land. Only under plain road (no ramps, no banked turns), never near a pit or over a
    // piece that passes underneath; the bank stays just under the road, whose collider is unchanged.
    private static GameObject Embankments(LevelFile level, GroundLook look)
    {
        // Returned even when no road qualifies, so the caller always gets an object to parent.
        var root = new GameObject("Embankments");
        foreach (var p in level.Pieces)
        {
            // Rotations are in degrees: a road rolled by more than half a degree counts as banked
            // and gets no earth under it.
            if (p.Kind != PieceKind.Road || MathF.Abs(p.Rot.Z) > 0.5f)
            {
                continue;
            }
            // World heights of the underside at the two ends, front being the piece's +Z end. A
            // pitched road gives two different values, which decide whether a slope is needed and
            // which way it faces.
            float front = p.ToWorld(new Vector3(0, -p.Size.Y / 2, p.Size.Z / 2)).Y;
            float back = p.ToWorld(new Vector3(0, -p.Size.Y / 2, -p.Size.Z / 2)).Y;
            // The earth stops 3 cm below the underside, so bank and road surfaces do not coincide.
            // A flat road 1 m thick centred at height 3 has its underside at 2.5, giving low =
            // high = 2.47.
            float low = MathF.Min(front, back) - 0.03f, high = MathF.Max(front, back) - 0.03f;
            // Banks under 0.4 m or over 12 m high are not built. The cheap height test comes
            // first, so OpenBelow's scan of the whole level runs only for roads that pass it.
            if (low < 0.4f || high > 12 || !OpenBelow(level, p))
            {
                continue;
            }
            // Ground length covered by a pitched road, shorter than the piece itself: 40 m at 10
            // degrees covers about 39.4 m. Using Size.Z directly would make the bank stick out at
            // the ends.
            float length = p.Size.Z * MathF.Cos(p.Rot.X * MathF.PI / 180);
            // Takes only the road's heading and sits at height 0, so the core stays upright on the
            // ground while the separate wedge follows the pitch.
            var bank = new GameObject("Embankment") { Position = p.Pos with { Y = 0 }, Euler = new Vector3(0, p.Rot.Y, 0) };
            // A box from the ground up to the lower end of the road, as wide as the road.
            var core = new Vector3(p.Size.X, low, length);
            bank.SetParentOf(new GameObject("Core")
            {
                Position = new Vector3(0, low / 2, 0),
                Add =
                [
                    new ShapeRenderer { Shape = ShapeKind.Box, Color = look.Hill, Surface = SurfaceKind.Grass, Size = core },
                    new BoxCollider { Size = core },
                ],
            });
            // Fills the rest between the lower and the higher end. With ends at 2 and 5 the core
            // is 2 m high and the wedge adds 3 m on top; a difference of 5 cm or less is left to
            // the core alone.
            if (high - low > 0.05f)
            {
                var slope = new Vector3(p.Size.X, high - low, length);
                bank.SetParentOf(new GameObject("Slope")
                {
                    Position = new Vector3(0, low + slope.Y / 2, 0),
                    // a wedge rises towards its +Z: turn it round when the road climbs the other way
                    Euler = new Vector3(0, front >= back ? 0 : 180, 0),
                    Add =
                    [
                        new ShapeRenderer { Shape = ShapeKind.Wedge, Color = look.Hill, Surface = SurfaceKind.Grass, Size = slope },
                        new WedgeCollider { Size = slope },
                    ],
                });
            }
            root.SetParentOf(bank);
        }
        return root;
    }

    // Whether nothing lies under the piece: no fail zone within reach, no other piece lower down.
    private static bool OpenBelow(LevelFile level, TrackPiece p)
    {
        // Samples 15 points on the underside: five along the length, from one end to the other, by
        // three across, at both edges and the middle. One blocked point is enough to refuse the
        // bank.
        for (int i = 0; i <= 4; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                var at = p.ToWorld(new Vector3(j * p.Size.X / 2, -p.Size.Y / 2, (i / 4f - 0.5f) * p.Size.Z));
                foreach (var f in level.Fail)
                {
                    // ToBox ignores height, so a fail zone blocks the bank whether it lies above
                    // or below the sample. Water is left out, as it is in the footprint.
                    if (f.Kind != FailKind.Water && TrackFootprint.ToBox(f, at) < PitClearance)
                    {
                        return false;
                    }
                }
                foreach (var q in level.Pieces)
                {
                    // Another piece blocks only if it is within 0.5 m horizontally and its top is
                    // more than 0.5 m lower. For a sample at height 5, a top at 4.2 blocks, while
                    // one at 4.7 passes as an adjoining road.
                    if (q != p && TrackFootprint.ToBox(q, at) < 0.5f && q.Pos.Y + q.Size.Y / 2 < at.Y - 0.5f)
                    {
                        return false;
                    }
                }
            }
        }
        return true;
    }

    // Hills flank the road, so it runs through them as through a cutting; they are solid, with
    // the collider made from the very points that are drawn.
    private static GameObject Hills(LevelFile level, TrackFootprint track, GroundLook look, Random rng)
    {
        var root = new GameObject("Hills");
        var line = level.Path;
        if (line.Count < 2)
        {
            return root;
        }
        int placed = 0;
        for (int tries = 0; tries < 400 && placed < 22; tries++)
        {
            int i = rng.Next(line.Count - 1);
            var a = line[i].At;
            var along = line[i + 1].At - a;
            along.Y = 0;
            if (along.LengthSquared() < 1e-4f)
            {
                continue;
            }
            along = Vector3.Normalize(along);
            var side = new Vector3(along.Z, 0, -along.X) * (rng.Next(2) == 0 ? -1 : 1);
            float r = 14 + rng.NextSingle() * 30;
            float gap = 8 + rng.NextSingle() * 14;
            var at = a + side * (r + gap);
            at.Y = 0;
            if (track.Clearance(at) < r + TrackClearance + 2)
            {
                continue;
            }
            // a rounded hill meets the ground at a slope of 2h/r: at most about 30 degrees, so
            // a car that runs onto it climbs it or slides back off, and never meets a wall
            float h = r * (0.1f + rng.NextSingle() * 0.18f);
            if (look.Terraces)
            {
                root.SetParentOf(Heap(at, r, h, look, rng));
            }
            else
            {
                var size = new Vector3(r * 2, h, r * 2);
                root.SetParentOf(new GameObject("Hill")
                {
                    Position = at with { Y = h / 2 - 0.06f },
                    Euler = new Vector3(0, rng.NextSingle() * 360, 0),
                    Add =
                    [
                        new ShapeRenderer { Shape = ShapeKind.Mound, Color = Shade(look.Hill, rng, 0.08f), Surface = SurfaceKind.Grass, Size = size },
                        new ConvexHullCollider { Points = Places.Scaled(ShapePoints.Mound, size) },
                    ],
                });
            }
            placed++;
        }
        return root;
    }

    // A quarry's spoil heap: a broad rounded mound of the quarry's stone, with boulders tipped
    // on its flank, solid like every boulder a car can reach.
    private static GameObject Heap(Vector3 at, float r, float h, GroundLook look, Random rng)
    {
        var size = new Vector3(r * 2, h, r * 2);
        var go = new GameObject("Terrace")
        {
            Position = at,
            With =
            [
                new GameObject("Step")
                {
                    Position = new Vector3(0, h / 2 - 0.06f, 0),
                    Add =
                    [
                        new ShapeRenderer { Shape = ShapeKind.Mound, Color = Shade(look.Hill, rng, 0.1f), Size = size },
                        new ConvexHullCollider { Points = Places.Scaled(ShapePoints.Mound, size) },
                    ],
                },
            ],
        };
        for (int k = 0; k < 3; k++)
        {
            float a = rng.NextSingle() * MathF.Tau, d = r * (0.35f + rng.NextSingle() * 0.4f);
            float s = 1.2f + rng.NextSingle() * 1.4f;
            // the surface's height at that distance from the middle: the mound is y = h (1 - (d/r)^2)
            float y = h * (1 - (d / r) * (d / r));
            var boulder = World.Shape("Boulder", ShapeKind.Rock, Shade(look.Rock, rng, 0.12f), new Vector3(MathF.Cos(a) * d, y, MathF.Sin(a) * d), new Vector3(s * 1.3f, s * 0.8f, s), new Vector3(0, rng.NextSingle() * 360, 0));
            boulder.AddComponent(new ConvexHullCollider { Points = ShapePoints.Rock });
            go.SetParentOf(boulder);
        }
        return go;
    }

    // Hills on the horizon and mountains (mesas in the desert) behind them, far out of reach.
    private static GameObject Horizon(Vector4 b, GroundLook look, Random rng)
    {
        var root = new GameObject("Horizon");
        var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
        // Half the longer side of the track's bounds; both rings below are measured outwards from
        // this distance.
        float reach = MathF.Max(b.Z - b.X, b.W - b.Y) / 2;
        for (int i = 0; i < 14; i++)
        {
            // Each hill keeps to the first 60 percent of its own fourteenth of the circle, so the
            // bearings are irregular but never coincide.
            float a = MathF.Tau * (i + rng.NextSingle() * 0.6f) / 14;
            float d = reach + 260 + rng.NextSingle() * 220;
            float r = 90 + rng.NextSingle() * 140;
            float h = 22 + rng.NextSingle() * 46;
            var at = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * d;
            root.SetParentOf(World.Shape("FarHill", ShapeKind.Dome, Shade(look.FarHill, rng, 0.06f), at with { Y = h / 2 - 0.5f }, new Vector3(r * 2, h, r * 2), new Vector3(0, rng.NextSingle() * 360, 0)));
        }
        // Matches only when cactus is the sole kind in the list; a setting that mixes cactus with
        // other trees gets mountains.
        bool mesas = look.Trees is [TreeKind.Cactus];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.Tau * (i + rng.NextSingle() * 0.7f) / 10;
            // The centres lie 620 to 900 m past the reach, beyond the far hills' 260 to 480, so
            // the hills stand in front.
            float d = reach + 620 + rng.NextSingle() * 280;
            var at = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * d;
            var colour = Shade(look.Mountain, rng, 0.06f);
            if (mesas)
            {
                // The cliff rises from 0 to h; the cap, 8 m thick and centred at h + 4, rests on
                // it with three quarters of its radius.
                float r = 80 + rng.NextSingle() * 120, h = 50 + rng.NextSingle() * 80;
                root.SetParentOf(new GameObject("Mesa")
                {
                    Position = at,
                    With =
                    [
                        World.Shape("Cliff", ShapeKind.Cylinder, colour, new Vector3(0, h / 2, 0), new Vector3(r * 2, h, r * 2)),
                        World.Shape("Top", ShapeKind.Cylinder, look.Peak, new Vector3(0, h + 4, 0), new Vector3(r * 1.5f, 8, r * 1.5f)),
                    ],
                });
            }
            else
            {
                // The cap is 0.34 of the mountain in each direction, 2 percent wider and half a
                // metre higher, so it covers the slopes instead of flickering against them. For h
                // = 200 the slopes end at 199 and the cap at 199.5.
                float r = 170 + rng.NextSingle() * 150, h = 150 + rng.NextSingle() * 170;
                root.SetParentOf(new GameObject("Mountain")
                {
                    Position = at,
                    Euler = new Vector3(0, rng.NextSingle() * 360, 0),
                    With =
                    [
                        World.Shape("Slopes", ShapeKind.Cone, colour, new Vector3(0, h / 2 - 1, 0), new Vector3(r * 2, h, r * 2)),
                        // the cap shares the mountain's point: a cone a third its size, on top
                        World.Shape("Peak", ShapeKind.Cone, look.Peak, new Vector3(0, h - h * 0.34f / 2 - 0.5f, 0), new Vector3(r * 2 * 0.34f * 1.02f, h * 0.34f, r * 2 * 0.34f * 1.02f)),
                    ],
                });
            }
        }
        return root;
    }

    // Trees and bushes stand mostly near the road, where the player sees them go by, thinning out
    // into the distance.
    private static GameObject Trees(LevelFile level, TrackFootprint track, GroundLook look, Random rng)
    {
        var root = new GameObject("Trees");
        int trees = 0, bushes = 0;
        for (int tries = 0; tries < (look.TreeCount + look.BushCount) * 8 && (trees < look.TreeCount || bushes < look.BushCount); tries++)
        {
            var at = Places.NearTheLine(level, rng, 6, 120);
            bool bush = trees >= look.TreeCount || (bushes < look.BushCount && rng.Next(3) == 0);
            if (track.Clearance(at) < (bush ? TrackClearance + 1 : TrackClearance + 3))
            {
                continue;
            }
            if (bush)
            {
                float s = 1.2f + rng.NextSingle() * 1.8f;
                root.SetParentOf(World.Shape("Bush", ShapeKind.Dome, Shade(look.Bush, rng, 0.12f), at with { Y = s * 0.3f - 0.05f }, new Vector3(s * 1.6f, s * 0.75f, s * 1.3f), new Vector3(0, rng.NextSingle() * 360, 0)));
                bushes++;
                continue;
            }
            var kind = look.Trees[rng.Next(look.Trees.Length)];
            float h = 3.5f + rng.NextSingle() * 4f;
            root.SetParentOf(Tree(kind, at, h, look, rng));
            trees++;
        }
        return root;
    }

    private static GameObject Tree(TreeKind kind, Vector3 at, float h, GroundLook look, Random rng)
    {
        var leaves = Shade(look.Leaves[rng.Next(look.Leaves.Length)], rng, 0.08f);
        var yaw = new Vector3(0, rng.NextSingle() * 360, 0);
        // trunks are solid: a car that leaves the road knocks against them
        GameObject Trunk(float height, float width, Color c)
        {
            var trunk = World.Shape("Trunk", ShapeKind.Cylinder, c, new Vector3(0, height / 2, 0), new Vector3(width, height, width));
            trunk.AddComponent(new CylinderCollider { Radius = 0.5f, Height = 1 });
            return trunk;
        }
        return kind switch
        {
            TreeKind.Pine or TreeKind.SnowPine => new GameObject("Pine")
            {
                Position = at,
                Euler = yaw,
                With =
                [
                    Trunk(h * 0.3f, 0.4f, look.Trunk),
                    World.Shape("Lower", ShapeKind.Cone, leaves, new Vector3(0, h * 0.45f, 0), new Vector3(h * 0.55f, h * 0.62f, h * 0.55f)),
                    World.Shape("Upper", ShapeKind.Cone, kind == TreeKind.SnowPine ? look.Peak : leaves.Scale(1.1f), new Vector3(0, h * 0.78f, 0), new Vector3(h * 0.38f, h * 0.46f, h * 0.38f)),
                ],
            },
            TreeKind.Birch => new GameObject("Birch")
            {
                Position = at,
                Euler = yaw,
                With =
                [
                    Trunk(h * 0.75f, 0.28f, WorldPalette.BirchBark),
                    World.Shape("Crown", ShapeKind.Sphere, leaves, new Vector3(0, h * 0.8f, 0), new Vector3(h * 0.42f, h * 0.55f, h * 0.42f)),
                ],
            },
            TreeKind.Cactus => new GameObject("Cactus")
            {
                Position = at,
                Euler = yaw,
                With =
                [
                    Trunk(h * 0.7f, 0.5f, leaves),
                    World.Shape("ArmL", ShapeKind.Cylinder, leaves, new Vector3(-0.45f, h * 0.42f, 0), new Vector3(0.34f, h * 0.28f, 0.34f)),
                    World.Shape("ArmR", ShapeKind.Cylinder, leaves, new Vector3(0.45f, h * 0.5f, 0), new Vector3(0.34f, h * 0.22f, 0.34f)),
                ],
            },
            _ => new GameObject("Tree")
            {
                Position = at,
                Euler = yaw,
                With =
                [
                    Trunk(h * 0.5f, 0.5f, look.Trunk),
                    World.Shape("Crown", ShapeKind.Sphere, leaves, new Vector3(0, h * 0.7f, 0), new Vector3(h * 0.62f, h * 0.72f, h * 0.62f)),
                ],
            },
        };
    }

    // Boulders lie about, all of them solid.
    private static GameObject Rocks(LevelFile level, TrackFootprint track, GroundLook look, Random rng)
    {
        var root = new GameObject("Rocks");
        int placed = 0;
        for (int tries = 0; tries < look.RockCount * 10 && placed < look.RockCount; tries++)
        {
            var at = Places.NearTheLine(level, rng, 5, 90);
            float s = 0.6f + rng.NextSingle() * rng.NextSingle() * 4.5f;
            if (track.Clearance(at) < TrackClearance + s)
            {
                continue;
            }
            var size = new Vector3(s * (1 + rng.NextSingle() * 0.6f), s * (0.55f + rng.NextSingle() * 0.4f), s);
            var go = new GameObject("Rock")
            {
                Position = at with { Y = size.Y * 0.3f },
                Euler = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 360, rng.NextSingle() * 20 - 10),
                Add = [new ShapeRenderer { Shape = ShapeKind.Rock, Color = Shade(look.Rock, rng, 0.12f), Size = size }],
            };
            // every stone is solid: a car knocks against it rather than driving through
            go.AddComponent(new ConvexHullCollider { Points = Places.Scaled(ShapePoints.Rock, size) });
            root.SetParentOf(go);
            placed++;
        }
        return root;
    }

    // Post-and-rail fences along the long straights at ground level, a few metres off the road.
    private static GameObject Fences(LevelFile level, TrackFootprint track, GroundLook look)
    {
        var root = new GameObject("Fences");
        int n = 0;
        foreach (var p in level.Pieces)
        {
            if (p.Kind != PieceKind.Road || p.Size.Z < 24 || MathF.Abs(p.Pos.Y + p.Size.Y / 2) > 0.05f || MathF.Abs(p.Rot.X) + MathF.Abs(p.Rot.Z) > 0.1f)
            {
                continue;
            }
            float side = (n++ & 1) == 0 ? 1 : -1;
            float x = side * (p.Size.X / 2 + 5.5f);
            float len = p.Size.Z - 4;
            bool clear = true;
            // solid, so every metre of it keeps the clearance (posts stand 0.07 m either side of the line)
            for (int k = 0; k <= (int)len && clear; k++)
            {
                float z = MathF.Min(-len / 2 + k, len / 2);
                clear = track.Clearance(p.ToWorld(new Vector3(x, 0, z))) >= TrackClearance + 0.25f;
            }
            clear = clear && track.Clearance(p.ToWorld(new Vector3(x, 0, len / 2))) >= TrackClearance + 0.25f;
            if (!clear)
            {
                continue;
            }
            var fence = new GameObject("Fence") { Position = p.ToWorld(new Vector3(x, -p.Size.Y / 2, 0)) };
            fence.Transform.LocalRotation = p.Rotation;
            int posts = Math.Max(2, (int)(len / 8) + 1);
            for (int k = 0; k < posts; k++)
            {
                float z = -len / 2 + len * k / (posts - 1);
                fence.SetParentOf(Solid(World.Shape("Post", ShapeKind.Box, look.Fence.Scale(0.8f), new Vector3(0, 0.55f, z), new Vector3(0.14f, 1.1f, 0.14f))));
            }
            fence.SetParentOf(Solid(World.Shape("RailTop", ShapeKind.Box, look.Fence, new Vector3(0, 0.95f, 0), new Vector3(0.07f, 0.12f, len))));
            fence.SetParentOf(Solid(World.Shape("RailLow", ShapeKind.Box, look.Fence, new Vector3(0, 0.5f, 0), new Vector3(0.07f, 0.12f, len))));
            root.SetParentOf(fence);
        }
        return root;
    }

    // A unit box collider on a shape sized by its scale: solid exactly where it is drawn.
    private static GameObject Solid(GameObject shape)
    {
        shape.AddComponent(new BoxCollider { Size = Vector3.One });
        return shape;
    }

    public static GameObject Islands(LevelFile level, Vector4 b, SkyLook sky)
    {
        var root = new GameObject("Islands");
        var rng = new Random(Seed(level));
        var track = new TrackFootprint(level);
        // each sky level has its own shore: beaches, grey cliffs, chalk, black volcanic sand, atolls or ice
        var coast = WorldPalette.Coast(level.Number);
        int islands = 0;
        for (int tries = 0; tries < 200 && islands < 9; tries++)
        {
            var at = new Vector3(Lerp(b.X - 220, b.Z + 220, rng.NextSingle()), 0, Lerp(b.Y - 100, b.W + 260, rng.NextSingle()));
            float r = 14 + rng.NextSingle() * 26;
            if (track.Clearance(at) < r * 1.15f + 25)
            {
                continue;
            }
            float h = 4 + rng.NextSingle() * 18;
            float cliff = coast.CliffHeight * (0.7f + rng.NextSingle() * 0.6f);
            var island = new GameObject("Island")
            {
                Position = at,
                With =
                [
                    World.Shape("Beach", ShapeKind.Cylinder, coast.Beach, new Vector3(0, 1.2f, 0), new Vector3(r * 2.3f, 2.4f, r * 2.3f)),
                    World.Shape("Cliff", ShapeKind.Cylinder, coast.Cliff, new Vector3(0, cliff / 2 + 1.2f, 0), new Vector3(r * 2f, cliff, r * 2f)),
                    World.Shape("Hill", ShapeKind.Dome, coast.Land[islands % coast.Land.Length], new Vector3(0, h / 2 + cliff + 1.1f, 0), new Vector3(r * 1.96f, h, r * 1.96f), new Vector3(0, rng.NextSingle() * 360, 0)),
                ],
            };
            if (coast.Palms)
            {
                for (int k = 0; k < 3; k++)
                {
                    float a = rng.NextSingle() * MathF.Tau;
                    island.SetParentOf(Palm(new Vector3(MathF.Cos(a) * r * 1.05f, 2.3f, MathF.Sin(a) * r * 1.05f), 6 + rng.NextSingle() * 4, rng));
                }
            }
            root.SetParentOf(island);
            islands++;
        }
        if (coast.Snowy)
        {
            // ice floes drift on the water between the islands
            for (int k = 0; k < 16; k++)
            {
                var at = new Vector3(Lerp(b.X - 200, b.Z + 200, rng.NextSingle()), 1.1f, Lerp(b.Y - 80, b.W + 220, rng.NextSingle()));
                float r = 3 + rng.NextSingle() * 9;
                if (track.Clearance(at) < r + 12)
                {
                    continue;
                }
                root.SetParentOf(World.Shape("Floe", ShapeKind.Cylinder, WorldPalette.Props.Snow, at, new Vector3(r * 2, 0.5f, r * 1.6f), new Vector3(0, rng.NextSingle() * 360, 0)));
            }
        }
        root.SetParentOf(Places.GtLandmark(level, track, rng));
        // a storm hangs more cloud, lower and heavier
        bool storm = level.Sky == SkyKind.Storm;
        for (int i = 0; i < (storm ? 26 : 14); i++)
        {
            var at = new Vector3(Lerp(b.X - 260, b.Z + 260, rng.NextSingle()), (storm ? 62 : 85) + rng.NextSingle() * 40, Lerp(b.Y - 100, b.W + 300, rng.NextSingle()));
            float s = (storm ? 18 : 12) + rng.NextSingle() * 16;
            root.SetParentOf(World.Shape("Cloud", ShapeKind.Sphere, Shade(sky.Cloud, rng, 0.05f), at, new Vector3(s * 2.2f, s * 0.6f, s)));
        }
        return root;
    }

    private static GameObject Palm(Vector3 at, float h, Random rng)
    {
        var palm = new GameObject("Palm") { Position = at, Euler = new Vector3(0, rng.NextSingle() * 360, 0) };
        palm.SetParentOf(World.Shape("Trunk", ShapeKind.Cylinder, WorldPalette.Props.PalmTrunk, new Vector3(0, h / 2, 0.6f), new Vector3(0.45f, h, 0.45f), new Vector3(10, 0, 0)));
        for (int k = 0; k < 5; k++)
        {
            // each frond hangs out from the top of the trunk, drooping
            var crown = new GameObject("Crown") { Position = new Vector3(0, h, 1.4f), Euler = new Vector3(0, k * 72, 0) };
            crown.SetParentOf(World.Shape("Frond", ShapeKind.Box, WorldPalette.Props.Palm, new Vector3(0, -0.4f, 1.9f), new Vector3(0.9f, 0.12f, 4.2f), new Vector3(14, 0, 0)));
            palm.SetParentOf(crown);
        }
        return palm;
    }

    /// <summary>
    /// Depends only on level data, so each load repeats the same layout; Career level 3 with 40
    /// pieces gives 23797, the GT level of that number and size 128526. Adding or removing a piece
    /// changes the seed and so rearranges the scenery.
    /// </summary>
    private static int Seed(LevelFile level) => level.Number * 7919 + (level.Mode == LevelMode.GT ? 104729 : 0) + level.Pieces.Count;

    /// <summary>
    /// Does not clamp t; the callers pass random values from 0 up to 1.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A colour a little lighter or darker, so a hundred trees are not one green.</summary>
    private static Color Shade(Color c, Random rng, float spread) => c.Scale(1 + (rng.NextSingle() * 2 - 1) * spread);

    /// <summary>Where the track lies on the ground: its pieces, its fail zones (not the sea) and the line the car drives.</summary>
    internal sealed class TrackFootprint(LevelFile level)
    {
        /// <summary>Horizontal distance from <paramref name="at"/> to the nearest part of the track, metres.</summary>
        public float Clearance(Vector3 at, TrackPiece? except = null)
        {
            // Stays at this huge value when the level has nothing to measure, so a spot then
            // passes each check.
            float best = float.MaxValue;
            foreach (var p in level.Pieces)
            {
                if (p != except)
                {
                    best = MathF.Min(best, ToBox(p, at));
                }
            }
            foreach (var f in level.Fail)
            {
                // The sea spreads under the whole track; counting it would give a distance of 0
                // nearly everywhere and nothing could be placed.
                if (f.Kind != FailKind.Water)
                {
                    best = MathF.Min(best, ToBox(f, at));
                }
            }
            if (level.Finish is { } fin)
            {
                best = MathF.Min(best, ToBox(fin, at));
            }
            foreach (var q in level.Path)
            {
                // Each path point counts as a disc of radius 3, so the result can be negative: 1 m
                // from a point gives -2. Boxes never give less than 0.
                best = MathF.Min(best, new Vector2(q.At.X - at.X, q.At.Z - at.Z).Length() - 3f);
            }
            return best;
        }

        /// <summary>
        /// Horizontal distance from a point to a turned box, 0 when the point is over, under or
        /// inside it.
        /// </summary>
        internal static float ToBox(OrientedBox box, Vector3 at)
        {
            // The point is first moved to the box's own height, so a difference in height does not
            // leak into the local X and Z of a tilted box.
            var l = box.ToLocal(at with { Y = box.Pos.Y });
            // Only the part beyond the half size counts on each axis. For a box 10 by 40 and a
            // local point (8, 0, 23), both excesses are 3 and the distance is about 4.24.
            float dx = MathF.Max(0, MathF.Abs(l.X) - box.Size.X / 2);
            float dz = MathF.Max(0, MathF.Abs(l.Z) - box.Size.Z / 2);
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }
}
