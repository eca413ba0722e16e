using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Turns a level file into scene objects: the mode's sky and ground (or sea), the track pieces
/// with their shapes and solid colliders, and the tagged trigger volumes the vehicle reacts to
/// ("Coin", "Fail", "Finish").
/// </summary>
public static class LevelBuilder
{
    public const string CoinTag = "Coin";
    public const string FailTag = "Fail";
    public const string FinishTag = "Finish";

    public static readonly Color Road = Color.Hex("#4B5563");
    public static readonly Color Bank = Color.Hex("#52525B");
    public static readonly Color Ramp = Color.Hex("#3B82F6");
    public static readonly Color Plank = Color.Hex("#C2410C");
    public static readonly Color Barrier = Color.Hex("#F97316");
    public static readonly Color Concrete = Color.Hex("#D6D3D1");
    public static readonly Color Hazard = Color.Hex("#DC2626");
    public static readonly Color CoinGold = Color.Hex("#FACC15");
    public static readonly Color Grass = Color.Hex("#7FB069");
    public static readonly Color Pit = Color.Hex("#3F3A2E");
    public static readonly Color Sea = Color.Hex("#1D6FB8");
    public static readonly Color Pipe = Color.Hex("#0EA5E9");
    public static readonly Color Wall = Color.Hex("#8B5CF6");
    public static readonly Color BoostCyan = Color.Hex("#22D3EE");
    public static readonly Color RingOrange = Color.Hex("#F59E0B");
    public static readonly Color Steel = Color.Hex("#94A3B8");

    /// <summary>The root object of a level, inactive; its contents are built when it is first switched on.</summary>
    public static GameObject Root(LevelFile level) =>
        new(Path.GetFileNameWithoutExtension(level.SourcePath) is { Length: > 0 } n ? n : level.Name)
        {
            Active = false,
            Add = [new LevelContent { Level = level }],
        };

    /// <summary>Every object of the level under <paramref name="root"/>.</summary>
    public static void BuildContents(LevelFile level, GameObject root)
    {
        var bounds = Bounds(level);
        (level.Mode == LevelMode.Career ? CareerWorld(level, bounds) : GtWorld(level, bounds)).SetParent(root);
        var track = new GameObject("Track");
        foreach (var p in level.Pieces)
        {
            Piece(p, level).SetParent(track);
        }
        track.SetParent(root);
        var coins = new GameObject("Coins");
        for (int i = 0; i < level.Coins.Count; i++)
        {
            Coin(level.Coins[i], i).SetParent(coins);
        }
        coins.SetParent(root);
        var fails = new GameObject("FailZones");
        for (int i = 0; i < level.Fail.Count; i++)
        {
            FailZone(level.Fail[i], i, level.Mode).SetParent(fails);
        }
        fails.SetParent(root);
        if (level.Finish is { } f)
        {
            Finish(f).SetParent(root);
        }
    }

    /// <summary>Horizontal extent of the track (min X, min Z, max X, max Z).</summary>
    public static Vector4 Bounds(LevelFile level)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in level.Pieces)
        {
            float r = MathF.Max(p.Size.X, p.Size.Z) / 2;
            min = Vector2.Min(min, new Vector2(p.Pos.X - r, p.Pos.Z - r));
            max = Vector2.Max(max, new Vector2(p.Pos.X + r, p.Pos.Z + r));
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    // Daytime over a green meadow: a solid ground plane flush with the road tops.
    private static GameObject CareerWorld(LevelFile level, Vector4 b)
    {
        const float margin = 400;
        var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
        var size = new Vector3(b.Z - b.X + 2 * margin, 1, b.W - b.Y + 2 * margin);
        return new GameObject("World")
        {
            With =
            [
                new GameObject("Environment")
                {
                    Add =
                    [
                        new SceneEnvironment
                        {
                            SkyTop = Color.Rgb(78, 145, 230),
                            SkyHorizon = Color.Rgb(206, 230, 248),
                            FogDensity = 0.0022f,
                            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)),
                            Ambient = 0.45f,
                            ShadowFloor = 0,
                        },
                    ],
                },
                new GameObject("Ground")
                {
                    Position = centre with { Y = -0.5f },
                    Add =
                    [
                        new ShapeRenderer { Shape = ShapeKind.Plane, Color = Grass, Surface = SurfaceKind.Grass, Size = size with { Y = 1 }, Offset = new Vector3(0, 0.48f, 0) },
                        new BoxCollider { Size = size },
                    ],
                },
                Scenery.Trees(level, b),
            ],
        };
    }

    // Sky over a blue sea, hazier than the meadow; the track stands on pillars 40 m up.
    private static GameObject GtWorld(LevelFile level, Vector4 b) =>
        new("World")
        {
            With =
            [
                new GameObject("Environment")
                {
                    Add =
                    [
                        new SceneEnvironment
                        {
                            SkyTop = Color.Rgb(60, 110, 200),
                            SkyHorizon = Color.Rgb(214, 228, 240),
                            FogDensity = 0.0045f,
                            SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f)),
                            SunColor = Color.Rgb(255, 236, 210),
                            Ambient = 0.5f,
                            ShadowFloor = 1,
                        },
                    ],
                },
                Scenery.Islands(level, b),
            ],
        };

    private static GameObject Piece(TrackPiece p, LevelFile level)
    {
        if (p.IsMoving)
        {
            return StuntPieces.Moving(p);
        }
        var go = new GameObject(p.KindName) { Position = p.Pos };
        go.Transform.LocalRotation = p.Rotation;
        switch (p.Kind)
        {
            case PieceKind.Loop or PieceKind.QuarterPipe or PieceKind.HalfPipe:
                StuntPieces.Curved(p, go, p.Kind == PieceKind.Loop ? Ramp : Pipe);
                break;
            case PieceKind.Boost:
                StuntPieces.Boost(p, go);
                break;
            case PieceKind.Ring:
                StuntPieces.Ring(p, go);
                break;
            case PieceKind.Ramp:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Wedge, Color = Ramp, Surface = SurfaceKind.Stripes, Size = p.Size });
                go.AddComponent(new WedgeCollider { Size = p.Size });
                break;
            case PieceKind.Pillar:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = Concrete, Size = p.Size });
                go.AddComponent(new CylinderCollider { Radius = p.Size.X / 2, Height = p.Size.Y });
                break;
            default:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = PieceColor(p, level), Surface = PieceSurface(p, level), Size = p.Size });
                go.AddComponent(new BoxCollider { Size = p.Size });
                break;
        }
        return go;
    }

    private static Color PieceColor(TrackPiece p, LevelFile level) => p.Kind switch
    {
        PieceKind.Road => Road,
        PieceKind.Bank => Bank,
        PieceKind.Plank => Plank,
        PieceKind.WallRide => Wall,
        _ => NearFinish(p, level) ? Color.White : Barrier,
    };

    private static SurfaceKind PieceSurface(TrackPiece p, LevelFile level) => p.Kind switch
    {
        PieceKind.Road or PieceKind.Bank => SurfaceKind.Asphalt,
        PieceKind.Plank or PieceKind.WallRide => SurfaceKind.Stripes,
        _ => NearFinish(p, level) ? SurfaceKind.Checker : SurfaceKind.Stripes,
    };

    // Blocks standing at the finish line form its arch and wear the chequered flag.
    private static bool NearFinish(TrackPiece p, LevelFile level) =>
        level.Finish is { } f && Vector3.Distance(new Vector3(p.Pos.X, 0, p.Pos.Z), new Vector3(f.Pos.X, 0, f.Pos.Z)) < MathF.Max(f.Size.X, 6f);

    private static GameObject Coin(Vector3 at, int i) =>
        new("Coin" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Tag = CoinTag,
            Position = at,
            Add = [new SphereCollider { Radius = 0.9f, IsTrigger = true }],
            With =
            [
                new GameObject("Visual")
                {
                    Add =
                    [
                        new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = CoinGold, Surface = SurfaceKind.Glow, Size = new Vector3(1.1f, 0.18f, 1.1f) },
                        new CoinSpin { Phase = i * 0.7f },
                    ],
                },
            ],
        };

    private static GameObject FailZone(TriggerBox f, int i, LevelMode mode)
    {
        var go = new GameObject(f.KindName + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Tag = FailTag,
            Position = f.Pos,
            Add = [new BoxCollider { Size = f.Size, IsTrigger = true }],
        };
        go.Transform.LocalRotation = f.Rotation;
        switch (f.Kind)
        {
            case FailKind.Water:
                // The sea's surface is the top of the water volume; it reaches far past the track.
                go.AddComponent(new ShapeRenderer
                {
                    Shape = ShapeKind.Plane, Color = Sea, Surface = SurfaceKind.Water,
                    Size = new Vector3(f.Size.X + 2000, 1, f.Size.Z + 2000), Offset = new Vector3(0, f.Size.Y / 2, 0),
                });
                break;
            case FailKind.Hazard:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = Hazard, Surface = SurfaceKind.Stripes, Size = f.Size });
                break;
            case FailKind.Void when mode == LevelMode.Career && f.Pos.Y - f.Size.Y / 2 < 0:
                // A pit in the meadow: a dark trench on the ground over the gap.
                go.AddComponent(new ShapeRenderer
                {
                    Shape = ShapeKind.Plane, Color = Pit, Size = new Vector3(f.Size.X, 1, f.Size.Z),
                    Offset = new Vector3(0, -f.Pos.Y + 0.02f, 0),
                });
                break;
        }
        return go;
    }

    private static GameObject Finish(TriggerBox f)
    {
        var go = new GameObject("FinishLine")
        {
            Tag = FinishTag,
            Position = f.Pos,
            Add =
            [
                new BoxCollider { Size = f.Size, IsTrigger = true },
                new ShapeRenderer
                {
                    Shape = ShapeKind.Plane, Color = Color.White, Surface = SurfaceKind.Finish,
                    Size = new Vector3(f.Size.X, 1, MathF.Min(f.Size.Z, 2f)), Offset = new Vector3(0, -f.Size.Y / 2 + 0.03f, 0),
                },
            ],
        };
        go.Transform.LocalRotation = f.Rotation;
        return go;
    }
}

/// <summary>Builds a level's objects the first time its root is switched on, so a scene holding every level loads quickly.</summary>
public sealed class LevelContent : Component
{
    public LevelFile Level { get; set; } = null!;

    /// <summary>Whether the contents exist yet.</summary>
    public bool Built { get; private set; }

    protected override void OnCreate() => Build();

    /// <summary>The level whose root is switched on in the controller's lists, if any.</summary>
    public static LevelFile? ActiveLevel(GamePlayManager gm)
    {
        foreach (var l in gm.Career_Level)
        {
            if (l.Level.ActiveSelf)
            {
                return l.Level.GetComponent<LevelContent>()?.Level;
            }
        }
        foreach (var l in gm.Stunt_Level)
        {
            if (l.Level.ActiveSelf)
            {
                return l.Level.GetComponent<LevelContent>()?.Level;
            }
        }
        return null;
    }

    /// <summary>Builds the contents now (idempotent).</summary>
    public void Build()
    {
        if (Built)
        {
            return;
        }
        Built = true;
        LevelBuilder.BuildContents(Level, GameObject);
    }
}
