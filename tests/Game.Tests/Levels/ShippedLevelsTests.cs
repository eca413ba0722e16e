using System.Numerics;
using RampRush.Levels;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.Levels;

/// <summary>
/// The shipped levels must be drivable by vehicle 0 on the autopilot: the path lies on the
/// track, every gap is a designed jump with a fail box in its pit, nothing deadly touches the
/// car on the line, the speeds can be reached, and the finish is across the end of the path.
/// </summary>
public class ShippedLevelsTests
{
    private const float RideHeight = 0.6f;
    /// <summary>Vehicle 0 as the shipped vehicles file gives it: the car the generator sized the levels for.</summary>
    private static readonly VehicleSpec V0 = VehicleCatalog.Load(VehicleCatalog.DefaultPath)[0].Spec;

    private static float V0TopSpeed => V0.TopSpeedMs;

    private static readonly Lazy<LevelCatalog> Catalog = new(() => LevelCatalog.Load());

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var prefix in new[] { "career", "gt" })
        {
            for (var n = 1; n <= 12; n++)
            {
                data.Add($"{prefix}_{n:00}");
            }
        }

        return data;
    }

    private static LevelFile Level(string file)
    {
        var (mode, number) = file.StartsWith("gt", StringComparison.Ordinal) ? (LevelMode.GT, int.Parse(file[3..])) : (LevelMode.Career, int.Parse(file[7..]));
        return Catalog.Value.Find(mode, number) ?? throw new Xunit.Sdk.XunitException($"{file} did not load: {string.Join("; ", Catalog.Value.Errors.Select(e => e.Message))}");
    }

    [Fact]
    public void Catalog_holds_twelve_levels_per_mode_that_grow_in_length_and_reward()
    {
        var catalog = Catalog.Value;
        Assert.Empty(catalog.Errors.Select(e => e.Message));
        foreach (var mode in new[] { LevelMode.Career, LevelMode.GT })
        {
            var levels = catalog.Levels(mode);
            Assert.Equal(Enumerable.Range(1, 12), levels.Select(l => l.Number));
            Assert.All(levels.Zip(levels.Skip(1)), pair =>
            {
                Assert.True(pair.Second.Reward > pair.First.Reward, $"{pair.Second.Name} reward does not grow");
                Assert.True(PathLength(pair.Second) > PathLength(pair.First), $"{pair.Second.Name} is not longer than {pair.First.Name}");
            });
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Starts_at_the_mode_start_facing_plus_z(string file)
    {
        var level = Level(file);
        Assert.Equal(file.StartsWith("gt", StringComparison.Ordinal) ? LevelMode.GT : LevelMode.Career, level.Mode);
        Assert.True(Vector3.Distance(level.StartPosition, level.Path[0].At) < 0.01f, $"path starts at {level.Path[0].At}");
        var heading = level.Path[1].At - level.Path[0].At;
        Assert.True(heading.Z > 0 && MathF.Abs(heading.X) < 0.01f * heading.Z, $"first heading {heading}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Path_runs_on_top_of_the_pieces(string file)
    {
        var level = Level(file);
        for (var i = 0; i < level.Path.Count; i++)
        {
            // Round a loop the line runs on the inside of the curve, not on top of anything.
            if (!InLoop(level, level.Path[i].At))
            {
                AssertOnTrack(level, level.Path[i].At, $"path[{i}]");
            }

            var middle = i + 1 < level.Path.Count ? (level.Path[i].At + level.Path[i + 1].At) / 2 : default;
            if (i + 1 < level.Path.Count && !level.Path[i].Air && !InLoop(level, middle))
            {
                AssertOnTrack(level, middle, $"middle of path[{i}]..[{i + 1}]");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_gap_along_the_path_has_a_void_below_it(string file)
    {
        var level = Level(file);
        var voids = level.Fail.Where(f => f.Kind == FailKind.Void).ToList();
        var jumps = 0;
        foreach (var (p, air) in Samples(level).Where(s => s.Air))
        {
            jumps++;
            if (level.Pieces.Any(piece => piece.SurfaceHeightAt(p.X, p.Z) is { } y && y < p.Y))
            {
                continue;
            }

            Assert.True(voids.Any(v => v.Contains(new Vector3(p.X, v.Pos.Y, p.Z), 0.05f) && v.Pos.Y + v.Size.Y / 2 < p.Y),
                $"no void under the gap at {p}");
        }
        Assert.True(jumps > 0, "a level without a single jump");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Nothing_deadly_or_solid_touches_the_car_on_its_line(string file)
    {
        var level = Level(file);
        var obstacles = level.Fail.Cast<OrientedBox>()
            .Concat(level.Pieces.Where(p => p.Kind is PieceKind.Block or PieceKind.Pillar)).ToList();
        foreach (var (p, _) in Samples(level).Where(s => !s.Air))
        {
            foreach (var box in obstacles)
            {
                // The car as a 2.2 m wide column from its underside to its roof around the line.
                var l = box.ToLocal(p);
                var hit = MathF.Abs(l.X) < box.Size.X / 2 + 1.1f && MathF.Abs(l.Z) < box.Size.Z / 2 + 1.1f
                    && l.Y - 0.45f < box.Size.Y / 2 && l.Y + 0.5f > -box.Size.Y / 2;
                Assert.False(hit, $"{box.GetType().Name} at {box.Pos} touches the car at {p}");
            }
        }
    }

    /// <summary>Room a moving obstacle leaves between its reach and the car on the line, metres.</summary>
    private const float Corridor = 2.5f;

    [Theory]
    [MemberData(nameof(Files))]
    public void Moving_obstacles_sweep_clear_of_the_line(string file)
    {
        // Every box of every hammer, bar and slider, at 40 moments of its cycle, against the car's
        // column along the ground path: the autopilot's line is safe, the rest of the road is not.
        var level = Level(file);
        var samples = Samples(level).Where(s => !s.Air).Select(s => s.At).ToList();
        foreach (var piece in level.Pieces.Where(p => p.IsMoving))
        {
            var (origin, boxes) = RampRush.Scenes.GamePlay.StuntPieces.MovingShape(piece);
            var mover = RampRush.Scenes.GamePlay.StuntPieces.Obstacle(piece, origin);
            for (var k = 0; k < 40; k++)
            {
                mover.Pose(mover.Period * k / 40.0, out var pos, out var rot, out _, out _);
                var inverse = Quaternion.Conjugate(rot);
                foreach (var (centre, size) in boxes)
                {
                    foreach (var p in samples.Where(p => Vector3.DistanceSquared(p, origin) < 400f))
                    {
                        var l = Vector3.Transform(p - pos, inverse) - centre;
                        // The widest car as a 2.2 m column from underside to roof, and 2.5 m of room beside it.
                        var hit = MathF.Abs(l.X) < size.X / 2 + 1.1f + Corridor && MathF.Abs(l.Z) < size.Z / 2 + 1.1f
                            && MathF.Abs(l.Y) < size.Y / 2 + 0.9f;
                        Assert.False(hit, $"{piece.KindName} at {piece.Pos} reaches the car at {p}");
                    }
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Track_never_runs_into_itself(string file)
    {
        // Parts of the line far apart along the path must be far apart in space, or clearly stacked.
        var points = new List<(Vector3 At, float Run)>();
        var run = 0f;
        var path = Level(file).Path;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var d = Vector3.Distance(path[i].At, path[i + 1].At);
            for (var s = 0f; s < d; s += 2f)
            {
                points.Add((Vector3.Lerp(path[i].At, path[i + 1].At, s / d), run + s));
            }

            run += d;
        }
        foreach (var a in points)
        {
            foreach (var b in points)
            {
                if (b.Run > a.Run + 60f && Horizontal(a.At - b.At) < 12f)
                {
                    Assert.True(MathF.Abs(a.At.Y - b.At.Y) > 6f, $"the track at {b.At} runs into itself at {a.At}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Path_speeds_are_reachable_by_vehicle_zero(string file)
    {
        // Two thirds of vehicle 0's peak acceleration and most of its braking, to leave room for slopes and grip.
        float accel = 0.67f * V0.EngineForce / V0.Mass, brake = 0.85f * V0.BrakeForce / V0.Mass;
        var level = Level(file);
        var path = level.Path;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var (a, b) = (path[i], path[i + 1]);
            var from = i == 0 ? 0f : a.Speed;   // the car starts at rest
            var d = Vector3.Distance(a.At, b.At);
            Assert.True(b.Speed <= 0.9f * V0TopSpeed, $"path[{i + 1}] asks {b.Speed} m/s");
            if (InLoop(level, a.At) || InLoop(level, b.At))
            {
                continue; // round a loop the climb and the fall set the speed
            }

            if (a.Air)
            {
                Assert.True(MathF.Abs(b.Speed - a.Speed) < 0.5f, $"landing at path[{i + 1}] changes speed in the air");
                continue;
            }
            Assert.True(b.Speed * b.Speed <= from * from + 2 * accel * d + 0.5f, $"cannot speed up to path[{i + 1}]");
            Assert.True(from * from <= b.Speed * b.Speed + 2 * brake * d + 0.5f, $"cannot brake for path[{i + 1}]");
        }
        Assert.Equal(0f, path[^1].Speed);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Finish_is_across_the_end_of_the_path(string file)
    {
        var level = Level(file);
        var total = PathLength(level);
        var run = 0f;
        float? first = null;
        for (var i = 0; i + 1 < level.Path.Count && first is null; i++)
        {
            var (a, b) = (level.Path[i].At, level.Path[i + 1].At);
            var d = Vector3.Distance(a, b);
            for (var s = 0f; s <= d && first is null; s += 0.25f)
            {
                if (level.Finish!.Contains(Vector3.Lerp(a, b, s / d)))
                {
                    first = run + s;
                }
            }

            run += d;
        }
        Assert.NotNull(first);
        Assert.InRange(first!.Value, 0.75f * total, total - 20f);
        Assert.True(total - first.Value < 80f, "the run-out after the finish is too long");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Coins_lie_on_the_racing_line(string file)
    {
        var level = Level(file);
        Assert.NotEmpty(level.Coins);
        foreach (var coin in level.Coins)
        {
            var near = Samples(level).Select(s => s.At).Where(p => Horizontal(p - coin) < 1f).ToList();
            Assert.True(near.Count > 0, $"coin at {coin} is off the line");
            Assert.True(near.Any(p => coin.Y >= p.Y - 0.1f), $"coin at {coin} is below the line");
        }
    }

    /// <summary>Whether a point lies inside a loop (both its lanes, the whole circle).</summary>
    private static bool InLoop(LevelFile level, Vector3 p) =>
        level.Pieces.Any(piece => piece.Kind == PieceKind.Loop && MathF.Abs(piece.ToLocal(p).X) <= piece.Size.X + 0.4f
            && MathF.Abs(piece.ToLocal(p).Y) <= piece.Size.Y / 2 + 0.5f && MathF.Abs(piece.ToLocal(p).Z) <= piece.Size.Z / 2 + 0.5f);

    private static void AssertOnTrack(LevelFile level, Vector3 p, string what)
    {
        var surfaces = level.Pieces.Select(piece => piece.SurfaceHeightAt(p.X, p.Z)).OfType<float>().ToList();
        Assert.True(surfaces.Any(y => MathF.Abs(p.Y - RideHeight - y) < 0.12f),
            $"{what} at {p} is not {RideHeight} m above a piece (surfaces there: {string.Join(", ", surfaces)})");
    }

    /// <summary>Points every half metre along the path, flagged when on a flight.</summary>
    private static IEnumerable<(Vector3 At, bool Air)> Samples(LevelFile level)
    {
        for (var i = 0; i + 1 < level.Path.Count; i++)
        {
            var (a, b) = (level.Path[i], level.Path[i + 1]);
            var steps = Math.Max(1, (int)(Vector3.Distance(a.At, b.At) / 0.5f));
            for (var k = 0; k < steps; k++)
            {
                yield return (Vector3.Lerp(a.At, b.At, (float)k / steps), a.Air);
            }
        }
    }

    private static float PathLength(LevelFile level) =>
        level.Path.Zip(level.Path.Skip(1)).Sum(p => Vector3.Distance(p.First.At, p.Second.At));

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
