using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Turns a level file into scene objects: the mode's sky and ground (or sea), the track pieces
/// with their shapes and solid colliders, and the tagged trigger volumes the vehicle reacts to
/// ("Coin", "Fail", "Finish"). Colours come from <see cref="WorldPalette"/>: the level's setting
/// for the land, its sky for the light.
/// </summary>
public static class LevelBuilder
{
    public const string CoinTag = "Coin";
    public const string FailTag = "Fail";
    public const string FinishTag = "Finish";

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
        var coinObjects = new GameObject[level.Coins.Count];
        for (int i = 0; i < level.Coins.Count; i++)
        {
            coinObjects[i] = Coin(level.Coins[i], i);
            coinObjects[i].SetParent(coins);
        }
        var bursts = new GameObject[3];
        for (int k = 0; k < bursts.Length; k++)
        {
            bursts[k] = Burst(k);
            bursts[k].SetParent(coins);
        }
        coins.AddComponent(new CoinSparkle { Coins = coinObjects, Bursts = bursts });
        coins.SetParent(root);
        var fails = new GameObject("FailZones");
        for (int i = 0; i < level.Fail.Count; i++)
        {
            FailZone(level.Fail[i], i, level).SetParent(fails);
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

    // The level's setting on a solid ground plane flush with the road tops, under its sky.
    private static GameObject CareerWorld(LevelFile level, Vector4 b)
    {
        const float margin = 1400;
        var look = WorldPalette.Ground(level.Setting);
        var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
        var size = new Vector3(b.Z - b.X + 2 * margin, 1, b.W - b.Y + 2 * margin);
        return new GameObject("World")
        {
            With =
            [
                Environment(level, shadowFloor: 0),
                new GameObject("Ground")
                {
                    Position = centre with { Y = -0.5f },
                    Add =
                    [
                        // drawn a little under the collider's top, so verges and kerbs lie clear of it
                        new ShapeRenderer { Shape = ShapeKind.Plane, Color = look.Ground, Surface = SurfaceKind.Grass, Size = size with { Y = 1 }, Offset = new Vector3(0, 0.46f, 0) },
                        new BoxCollider { Size = size },
                    ],
                },
                Scenery.Career(level, b, look),
            ],
        };
    }

    // Sky over the sea, hazier than the land; the track stands on pillars 40 m up.
    private static GameObject GtWorld(LevelFile level, Vector4 b) =>
        new("World")
        {
            With =
            [
                Environment(level, shadowFloor: 1),
                Scenery.Islands(level, b, WorldPalette.Sky(level.Sky, level.Mode)),
            ],
        };

    // The sky's light; a storm sky brings its rain and lightning.
    private static GameObject Environment(LevelFile level, float shadowFloor)
    {
        var sky = WorldPalette.Sky(level.Sky, level.Mode);
        var env = new SceneEnvironment
        {
            SkyTop = sky.Top,
            SkyHorizon = sky.Horizon,
            FogDensity = sky.FogDensity,
            SunDirection = sky.SunDirection,
            SunColor = sky.SunColor,
            Ambient = sky.Ambient,
            ShadowFloor = shadowFloor,
        };
        var go = new GameObject("Environment") { Add = [env] };
        if (level.Sky == SkyKind.Storm)
        {
            go.AddComponent(new Storm { Environment = env, Seed = level.Number * 97 + (level.Mode == LevelMode.GT ? 1 : 0) });
        }
        return go;
    }

    internal static GameObject Piece(TrackPiece p, LevelFile level)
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
                StuntPieces.Curved(p, go, p.Kind == PieceKind.Loop ? WorldPalette.Ramp : WorldPalette.Pipe);
                break;
            case PieceKind.Kicker:
                StuntPieces.Curved(p, go, WorldPalette.Kicker);
                StuntPieces.KickerFill(p, go);
                break;
            case PieceKind.Sign:
                StuntPieces.Sign(p, go);
                break;
            case PieceKind.Boost:
                StuntPieces.Boost(p, go);
                break;
            case PieceKind.Ring:
                StuntPieces.Ring(p, go);
                break;
            case PieceKind.Ramp:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Wedge, Color = WorldPalette.Ramp, Surface = SurfaceKind.Stripes, Size = p.Size });
                go.AddComponent(new WedgeCollider { Size = p.Size });
                break;
            case PieceKind.Pillar:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = WorldPalette.Concrete, Size = p.Size });
                go.AddComponent(new CylinderCollider { Radius = p.Size.X / 2, Height = p.Size.Y });
                break;
            default:
                go.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Color = PieceColor(p, level), Surface = PieceSurface(p, level), Size = p.Size });
                go.AddComponent(new BoxCollider { Size = p.Size });
                if (p.Kind is PieceKind.Road or PieceKind.Bank)
                {
                    Edges(go, p, level);
                }
                else if (IsArchPost(p, level))
                {
                    ArchCap(go, p, level);
                }
                else if (p.Kind == PieceKind.WallRide)
                {
                    go.Tag = Stunts.TrackPieceContact.WallRideTag;
                }
                break;
        }
        return go;
    }

    // Striped kerbs along both edges of the road (lit strips under a dark sky) and, where the
    // road lies on the ground, a verge beyond them. Only looks: the road's collider is unchanged.
    private static void Edges(GameObject go, TrackPiece p, LevelFile level)
    {
        var sky = WorldPalette.Sky(level.Sky, level.Mode);
        float top = p.Size.Y / 2;
        bool onGround = level.Mode == LevelMode.Career && MathF.Abs(p.Pos.Y + top) < 0.05f && MathF.Abs(p.Rot.X) + MathF.Abs(p.Rot.Z) < 0.1f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (p.Size.X / 2 + 0.25f);
            var kerb = sky.LitEdges
                ? new ShapeRenderer { Shape = ShapeKind.Box, Color = side < 0 ? WorldPalette.EdgeLight : WorldPalette.EdgeLightWarm, Surface = SurfaceKind.Glow }
                : new ShapeRenderer { Shape = ShapeKind.Box, Color = WorldPalette.Kerb, Surface = SurfaceKind.Stripes };
            kerb.Size = new Vector3(0.5f, 0.08f, p.Size.Z);
            kerb.Offset = new Vector3(x, top + 0.01f, 0);
            go.SetParentOf(new GameObject(side < 0 ? "KerbL" : "KerbR") { Add = [kerb] });
            if (onGround)
            {
                go.SetParentOf(new GameObject(side < 0 ? "VergeL" : "VergeR")
                {
                    Add =
                    [
                        new ShapeRenderer
                        {
                            Shape = ShapeKind.Plane, Color = WorldPalette.Ground(level.Setting).Verge, Surface = SurfaceKind.Grass,
                            Size = new Vector3(2.4f, 1, p.Size.Z), Offset = new Vector3(side * (p.Size.X / 2 + 1.2f), top - 0.02f, 0),
                        },
                    ],
                });
            }
        }
    }

    private static Color PieceColor(TrackPiece p, LevelFile level) => p.Kind switch
    {
        PieceKind.Road => WorldPalette.Road,
        PieceKind.Bank => WorldPalette.Bank,
        PieceKind.Plank => WorldPalette.Plank,
        PieceKind.WallRide => WorldPalette.Wall,
        _ when IsArchPost(p, level) => ArchLook(level).Posts,
        _ => NearFinish(p, level) ? Color.White : WorldPalette.Barrier,
    };

    private static SurfaceKind PieceSurface(TrackPiece p, LevelFile level) => p.Kind switch
    {
        PieceKind.Road or PieceKind.Bank => SurfaceKind.Asphalt,
        PieceKind.Plank or PieceKind.WallRide => SurfaceKind.Stripes,
        _ when IsArchPost(p, level) => ArchLook(level).Surface,
        _ => NearFinish(p, level) ? SurfaceKind.Checker : SurfaceKind.Stripes,
    };

    private static WorldPalette.ArchLook ArchLook(LevelFile level) => WorldPalette.Arch(level.Mode == LevelMode.Career ? level.Setting : null);

    // The arch's two posts stand tall beside the line; its beam across the top keeps the flag.
    private static bool IsArchPost(TrackPiece p, LevelFile level) =>
        p.Kind is not (PieceKind.Road or PieceKind.Bank or PieceKind.Plank or PieceKind.WallRide) && p.Size.Y > 3 && NearFinish(p, level);

    // A cap on each post in the setting's dress: a lantern of leaves, a beacon, snow, a pennant.
    private static void ArchCap(GameObject post, TrackPiece p, LevelFile level)
    {
        var look = ArchLook(level);
        // above the beam that rests on the posts' tops
        float top = p.Size.Y / 2 + 1f;
        var (kind, size, surface) = level.Mode == LevelMode.GT ? (ShapeKind.Cone, new Vector3(0.9f, 1.6f, 0.9f), SurfaceKind.Flat) : level.Setting switch
        {
            GroundSetting.Meadow or GroundSetting.Autumn => (ShapeKind.Sphere, new Vector3(1.5f, 1.3f, 1.5f), SurfaceKind.Flat),
            GroundSetting.Forest => (ShapeKind.Cone, new Vector3(1.8f, 2.6f, 1.8f), SurfaceKind.Flat),
            GroundSetting.Quarry => (ShapeKind.Cylinder, new Vector3(0.8f, 0.7f, 0.8f), SurfaceKind.Glow),
            GroundSetting.Desert => (ShapeKind.Cone, new Vector3(1.1f, 0.9f, 1.1f), SurfaceKind.Glow),
            _ => (ShapeKind.Dome, new Vector3(1.5f, 0.9f, 1.5f), SurfaceKind.Flat),
        };
        post.SetParentOf(World.Shape("ArchCap", kind, look.Cap, new Vector3(0, top + size.Y / 2 - 0.05f, 0), size, surface: surface));
        if (level.Mode == LevelMode.GT)
        {
            post.SetParentOf(World.Shape("Pennant", ShapeKind.Box, look.Cap, new Vector3(0.9f, top + 1.1f, 0), new Vector3(1.6f, 0.7f, 0.06f)));
        }
    }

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
                // A lit gold disc: a darker milled rim round a bright face, a pale diamond standing
                // proud of both faces, so even coins in a row seen end-on read one by one.
                new GameObject("Visual")
                {
                    Add = [new CoinSpin { Phase = i * 0.7f }],
                    With =
                    [
                        World.Shape("Rim", ShapeKind.Cylinder, WorldPalette.CoinRim, Vector3.Zero, new Vector3(1.0f, 0.14f, 1.0f)),
                        World.Shape("Face", ShapeKind.Cylinder, WorldPalette.CoinGold, Vector3.Zero, new Vector3(0.8f, 0.2f, 0.8f)),
                        World.Shape("Emblem", ShapeKind.Box, WorldPalette.CoinEmblem, Vector3.Zero, new Vector3(0.3f, 0.26f, 0.3f), new Vector3(0, 45, 0)),
                    ],
                },
            ],
        };

    // One sparkle: a flat gold ring and eight glints, switched on where a coin is taken.
    private static GameObject Burst(int k)
    {
        var go = new GameObject("Sparkle" + k.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            With = [World.Shape("Ring", ShapeKind.Cylinder, WorldPalette.CoinGold, Vector3.Zero, new Vector3(1, 0.05f, 1), surface: SurfaceKind.Glow)],
        };
        for (int g = 0; g < 8; g++)
        {
            go.SetParentOf(World.Shape("Glint", ShapeKind.Bevel, WorldPalette.Sparkle, Vector3.Zero, Vector3.One, new Vector3(45, g * 45, 0), SurfaceKind.Glow));
        }
        return go;
    }

    private static GameObject FailZone(TriggerBox f, int i, LevelFile level)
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
                    Shape = ShapeKind.Plane, Color = WorldPalette.Sea(level.Sky, level.Mode, level.Number), Surface = SurfaceKind.Water,
                    Size = new Vector3(f.Size.X + 2000, 1, f.Size.Z + 2000), Offset = new Vector3(0, f.Size.Y / 2, 0),
                });
                break;
            case FailKind.Hazard:
                StuntPieces.Deadly(f.Size, go);
                break;
            case FailKind.Void when level.Mode == LevelMode.Career && f.Pos.Y - f.Size.Y / 2 < 0:
                // A pit in the meadow: a dark trench on the ground over the gap.
                go.AddComponent(new ShapeRenderer
                {
                    Shape = ShapeKind.Plane, Color = WorldPalette.Pit, Size = new Vector3(f.Size.X, 1, f.Size.Z),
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
    public required LevelFile Level { get; init; }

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
