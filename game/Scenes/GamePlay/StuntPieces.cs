using System.Globalization;
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.GamePlay;

/// <summary>Scene objects of the stunt pieces: curved surfaces, boost pads, rings and moving obstacles.</summary>
public static class StuntPieces
{
    /// <summary>Segments of a ring's hoop.</summary>
    public const int RingSegments = 14;

    /// <summary>A loop, quarter-pipe or half-pipe: one solid slab per segment under <paramref name="go"/>.</summary>
    public static void Curved(TrackPiece p, GameObject go, Color color)
    {
        if (p.Kind == PieceKind.Loop)
        {
            // The whole loop's box, so the car knows it is in one.
            go.Tag = TrackPieceContact.LoopTag;
            go.AddComponent(new LoopPiece { Radius = p.Size.Y / 2, Shift = PieceShapes.LoopShift(p) });
            go.AddComponent(new BoxCollider { Size = new Vector3(2 * p.Size.X + PieceShapes.LoopLaneGap, p.Size.Y, p.Size.Z), IsTrigger = true });
        }
        else if (p.Kind is PieceKind.QuarterPipe or PieceKind.HalfPipe)
        {
            // A pipe: the car rides its curve up to the lip, and the lip launches it (a kicker's arc
            // is driven as it is).
            go.Tag = TrackPieceContact.PipeTag;
            go.AddComponent(new PipePiece { Radius = PieceShapes.PipeRadius(p), Axis = p.Kind == PieceKind.QuarterPipe ? Vector3.UnitX : Vector3.UnitZ });
        }
        int i = 0;
        foreach (var slab in PieceShapes.Slabs(p))
        {
            var part = new GameObject("Slab" + i.ToString(CultureInfo.InvariantCulture))
            {
                Position = slab.Center,
                Add =
                [
                    new ShapeRenderer { Shape = ShapeKind.Box, Color = i % 2 == 0 ? color : Color.Lerp(color, Color.White, 0.25f), Surface = SurfaceKind.Stripes, Size = slab.Size },
                    new BoxCollider { Size = slab.Size },
                ],
            };
            part.Transform.LocalRotation = slab.Rotation;
            part.SetParent(go);
            i++;
        }
    }

    /// <summary>A glowing pad on the road; its trigger reaches up over the car's wheels.</summary>
    public static void Boost(TrackPiece p, GameObject go)
    {
        go.Tag = TrackPieceContact.BoostTag;
        go.AddComponent(new BoxCollider { Size = new Vector3(p.Size.X, 1.2f, p.Size.Z), Center = new Vector3(0, 0.6f - p.Size.Y / 2, 0), IsTrigger = true });
        go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = BoostColor, Surface = SurfaceKind.Glow, Size = p.Size });
        // Chevrons pointing the way of the push.
        for (int k = 0; k < 3; k++)
        {
            float z = (k - 1) * p.Size.Z / 3.2f;
            foreach (int side in new[] { -1, 1 })
            {
                var chevron = new GameObject("Chevron")
                {
                    Position = new Vector3(side * p.Size.X / 6, p.Size.Y / 2 + 0.01f, z),
                    Add = [new ShapeRenderer { Shape = ShapeKind.Box, Color = Color.White, Surface = SurfaceKind.Glow, Size = new Vector3(p.Size.X / 2.6f, 0.02f, 0.35f) }],
                };
                chevron.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * -0.6f);
                chevron.SetParent(go);
            }
        }
    }

    /// <summary>The solid under a kicker's arc, drawn as a few steps down to its base (looks only).</summary>
    public static void KickerFill(TrackPiece p, GameObject go)
    {
        const int steps = 4;
        float bottom = -p.Size.Y / 2;
        for (int k = 0; k < steps; k++)
        {
            // Each step reaches up to the arc at its near end, so it stays under the surface.
            float z0 = -p.Size.Z / 2 + p.Size.Z * k / steps;
            float z1 = -p.Size.Z / 2 + p.Size.Z * (k + 1) / steps;
            var world = p.ToWorld(new Vector3(0, 0, z0));
            float top = (p.SurfaceHeightAt(world.X, world.Z) ?? p.Pos.Y + bottom) - p.Pos.Y - PieceShapes.Thickness;
            if (top - bottom < 0.2f)
            {
                continue;
            }
            Visual(go, "Fill", ShapeKind.Box, WorldPalette.Concrete, SurfaceKind.Flat,
                new Vector3(p.Size.X - 0.2f, top - bottom, z1 - z0), new Vector3(0, (top + bottom) / 2, (z0 + z1) / 2));
        }
    }

    /// <summary>A gantry over the road: two posts and a yellow board naming the kicker's trick in block letters.</summary>
    public static void Sign(TrackPiece p, GameObject go)
    {
        const float boardHeight = 1.5f;
        var s = p.Size;
        float boardY = s.Y / 2 - boardHeight / 2;
        Visual(go, "Board", ShapeKind.Box, WorldPalette.SignBoard, SurfaceKind.Flat, new Vector3(s.X, boardHeight, s.Z), new Vector3(0, boardY, 0));
        foreach (int side in new[] { -1, 1 })
        {
            Visual(go, "Post", ShapeKind.Box, Steel, SurfaceKind.Flat, new Vector3(0.25f, s.Y, 0.25f), new Vector3(side * (s.X / 2 - 0.15f), 0, 0));
        }
        string text = SignText(p.Trick);
        float cell = MathF.Min(0.22f, (s.X - 0.6f) / (text.Length * 4 - 1));
        float left = -(text.Length * 4 - 1) * cell / 2;
        // Letters on the face towards the oncoming car (local -Z), left to right along local +X.
        float face = -s.Z / 2 - 0.03f;
        for (int c = 0; c < text.Length; c++)
        {
            if (!Glyphs.TryGetValue(text[c], out var rows))
            {
                continue;
            }
            for (int row = 0; row < rows.Length; row++)
            {
                int start = -1;
                for (int col = 0; col <= 3; col++)
                {
                    bool on = col < 3 && rows[row][col] == '#';
                    if (on && start < 0)
                    {
                        start = col;
                    }
                    else if (!on && start >= 0)
                    {
                        float x0 = left + (c * 4 + start) * cell, x1 = left + (c * 4 + col) * cell;
                        float y = boardY + (2 - row) * cell;
                        Visual(go, "Letter", ShapeKind.Box, WorldPalette.SignInk, SurfaceKind.Flat,
                            new Vector3(x1 - x0, cell, 0.04f), new Vector3((x0 + x1) / 2, y, face));
                        start = -1;
                    }
                }
            }
        }
    }

    /// <summary>What a sign says for a trick of the level file ("flip roll" reads "FLIP + ROLL").</summary>
    public static string SignText(string? trick) => trick == "flip roll" ? "FLIP + ROLL" : (trick ?? "").ToUpperInvariant();

    // Three-by-five block letters, enough for the trick names.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".#.", "#.#", "###", "#.#", "#.#"],
        ['B'] = ["##.", "#.#", "##.", "#.#", "##."],
        ['C'] = ["###", "#..", "#..", "#..", "###"],
        ['E'] = ["###", "#..", "##.", "#..", "###"],
        ['F'] = ["###", "#..", "##.", "#..", "#.."],
        ['I'] = ["###", ".#.", ".#.", ".#.", "###"],
        ['K'] = ["#.#", "#.#", "##.", "#.#", "#.#"],
        ['L'] = ["#..", "#..", "#..", "#..", "###"],
        ['N'] = ["##.", "#.#", "#.#", "#.#", "#.#"],
        ['O'] = ["###", "#.#", "#.#", "#.#", "###"],
        ['P'] = ["###", "#.#", "###", "#..", "#.."],
        ['R'] = ["##.", "#.#", "##.", "#.#", "#.#"],
        ['S'] = ["###", "#..", "###", "..#", "###"],
        ['T'] = ["###", ".#.", ".#.", ".#.", ".#."],
        ['+'] = ["...", ".#.", "###", ".#.", "..."],
    };

    /// <summary>A fail box on the track: a black block bristling with glowing magenta spikes.</summary>
    public static void Deadly(Vector3 size, GameObject go)
    {
        go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = WorldPalette.Deadly, Surface = SurfaceKind.Flat, Size = size });
        int nx = Math.Max(1, (int)MathF.Round(size.X / 0.8f)), nz = Math.Max(1, (int)MathF.Round(size.Z / 0.8f));
        float spike = MathF.Min(size.X / nx, size.Z / nz) * 0.8f;
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                var at = new Vector3((i + 0.5f) * size.X / nx - size.X / 2, size.Y / 2 + spike * 0.6f, (k + 0.5f) * size.Z / nz - size.Z / 2);
                Visual(go, "Spike", ShapeKind.Cone, WorldPalette.DeadlySpike, SurfaceKind.Glow, new Vector3(spike, spike * 1.2f, spike), at);
            }
        }
    }

    private static readonly Color BoostColor = Color.Hex("#0891B2");

    /// <summary>A hoop standing across the track (diameter size X, tube size Y); passing its middle counts.</summary>
    public static void Ring(TrackPiece p, GameObject go)
    {
        go.Tag = TrackPieceContact.RingTag;
        float r = p.Size.X / 2;
        float tube = p.Size.Y;
        go.AddComponent(new BoxCollider { Size = new Vector3(2 * (r - tube), 2 * (r - tube), MathF.Max(1.5f, p.Size.Z)), IsTrigger = true });
        float chord = 2 * r * MathF.Sin(MathF.PI / RingSegments) + tube * 0.6f;
        for (int k = 0; k < RingSegments; k++)
        {
            float a = k * 2 * MathF.PI / RingSegments;
            var seg = new GameObject("Hoop" + k.ToString(CultureInfo.InvariantCulture))
            {
                Position = new Vector3(r * MathF.Sin(a), r * MathF.Cos(a), 0),
                Add = [new ShapeRenderer { Shape = ShapeKind.Box, Color = k % 2 == 0 ? WorldPalette.RingOrange : Color.White, Surface = SurfaceKind.Glow, Size = new Vector3(chord, tube, tube) }],
            };
            seg.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            seg.SetParent(go);
        }
    }

    /// <summary>
    /// The solid boxes of a hammer, bar or slider (centre and size in the moving object's frame)
    /// and where that object's origin sits: a hammer turns about its pivot at the top of its box,
    /// a bar about the centre, a slider slides with its centre.
    /// </summary>
    public static (Vector3 Origin, (Vector3 Center, Vector3 Size)[] Boxes) MovingShape(TrackPiece p)
    {
        var s = p.Size;
        if (p.Kind == PieceKind.Hammer)
        {
            float head = MathF.Min(s.X, s.Y / 3);
            var pivot = new Vector3(0, s.Y / 2, 0);
            var arm = new Vector3(0.35f, s.Y - head, 0.35f);
            return (p.ToWorld(pivot),
            [
                (new Vector3(0, -s.Y + head / 2, 0), new Vector3(s.X, head, s.Z)),
                (new Vector3(0, -arm.Y / 2, 0), arm),
            ]);
        }
        return (p.Pos, [(Vector3.Zero, s)]);
    }

    /// <summary>A hammer, bar or slider: a kinematic body moved through its cycle by <see cref="MovingObstacle"/>.</summary>
    public static GameObject Moving(TrackPiece p)
    {
        var (origin, boxes) = MovingShape(p);
        var go = new GameObject(p.KindName) { Position = origin };
        go.Transform.LocalRotation = p.Rotation;
        foreach (var (c, size) in boxes)
        {
            go.AddComponent(new BoxCollider { Size = size, Center = c });
        }
        var (mainC, mainS) = boxes[0];
        switch (p.Kind)
        {
            case PieceKind.Hammer:
                Visual(go, "Head", ShapeKind.Box, WorldPalette.Hazard, SurfaceKind.Stripes, mainS, mainC);
                Visual(go, "Arm", ShapeKind.Box, Steel, SurfaceKind.Flat, boxes[1].Size, boxes[1].Center);
                Visual(go, "Axle", ShapeKind.Cylinder, Steel, SurfaceKind.Flat, new Vector3(0.8f, 0.8f, 0.8f), Vector3.Zero);
                break;
            case PieceKind.Bar:
                Visual(go, "Arm", ShapeKind.Box, WorldPalette.Hazard, SurfaceKind.Stripes, mainS, mainC);
                Visual(go, "Hub", ShapeKind.Cylinder, Steel, SurfaceKind.Flat, new Vector3(1.2f, mainS.Y * 1.6f, 1.2f), Vector3.Zero);
                break;
            default:
                Visual(go, "Block", ShapeKind.Box, WorldPalette.Hazard, SurfaceKind.Stripes, mainS, mainC);
                break;
        }
        go.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 5000 });
        go.AddComponent(Obstacle(p, origin));
        return go;
    }

    /// <summary>The mover of a hammer, bar or slider whose origin is at <paramref name="origin"/>.</summary>
    public static MovingObstacle Obstacle(TrackPiece p, Vector3 origin) => new()
    {
        Kind = p.Kind,
        Period = p.Period ?? 3f,
        Phase = p.Phase ?? 0f,
        Travel = p.Travel ?? 3f,
        BasePosition = origin,
        BaseRotation = p.Rotation,
    };

    private static readonly Color Steel = WorldPalette.Steel;

    private static void Visual(GameObject parent, string name, ShapeKind shape, Color color, SurfaceKind surface, Vector3 size, Vector3 at)
    {
        var v = new GameObject(name) { Position = at, Add = [new ShapeRenderer { Shape = shape, Color = color, Surface = surface, Size = size, BlobShadow = false }] };
        v.SetParent(parent);
    }
}
