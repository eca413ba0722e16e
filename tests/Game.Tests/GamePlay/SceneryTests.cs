/*
 * Checks the land built round the shipped levels: variety of settings and skies, free space round
 * the track, landmarks and embankments. The tests read levels from one shared catalog, and those
 * about placement build a level's contents under a bare root object, without a running game. They
 * then walk the object tree and measure points in world space against the track, the path or the
 * fail zones. Objects are picked out by name, such as World, Landmark and Embankments, so renaming
 * one in the builder means changing it here.
 */
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The land round the shipped levels: varied, and never in the way of the track.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests.
    /// </summary>
    private static readonly Lazy<LevelCatalog> Catalog = new(() => LevelCatalog.Load());

    /// <summary>
    /// Gives 24 cases, levels 1 to 12 in both modes.
    /// </summary>
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        for (int n = 1; n <= 12; n++)
        {
            data.Add("Career", n);
            data.Add("GT", n);
        }
        return data;
    }

    [Fact]
    public void The_twelve_career_levels_each_have_their_own_land_and_light_and_gt_varies_its_sky()
    {
        var career = Catalog.Value.Levels(LevelMode.Career);
        // It is the pair of land and sky that must be unique; a land may come back under another
        // sky.
        Assert.Equal(career.Count, career.Select(l => (l.Setting, l.Sky)).Distinct().Count());
        // Every kind of ground has to be used by at least one career level, so adding a new one
        // calls for a level that uses it.
        Assert.Equal(Enum.GetValues<GroundSetting>().Length, career.Select(l => l.Setting).Distinct().Count());
        var gtSkies = Catalog.Value.Levels(LevelMode.GT).Select(l => l.Sky).ToHashSet();
        // GT needs at least these three skies and may have others.
        Assert.Superset(new HashSet<SkyKind> { SkyKind.Sunset, SkyKind.Storm, SkyKind.Night }, gtSkies);
    }

    /// <summary>
    /// Every solid thing of the land (hills, terraces, boulders) keeps its distance from the
    /// track's pieces, its fail zones and the line the car drives, so the road is never blocked
    /// and no fail zone is covered or walled in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Solid_scenery_stays_clear_of_the_track_fail_zones_and_driving_line(string mode, int number)
    {
        var level = Catalog.Value.Find(mode == "GT" ? LevelMode.GT : LevelMode.Career, number)!;
        var root = new GameObject("Level");
        LevelBuilder.BuildContents(level, root);
        var track = new Scenery.TrackFootprint(level);
        var world = root.Children.First(c => c.Name == "World");
        int solids = 0;
        // the ground and the banks under raised road carry the road itself (the banks have their own test)
        foreach (var go in Descendants(world).Where(g => g.Name != "Ground" && !Within(g, "Embankments")))
        {
            foreach (var p in SolidPoints(go))
            {
                // The hundredth of a metre allows for rounding in pieces placed exactly at the
                // limit.
                Assert.True(track.Clearance(p) >= Scenery.TrackClearance - 0.01f, $"{go.Name} at {go.Transform.Position} reaches {p}, {track.Clearance(p):0.0} m from the track");
            }
            solids += go.GetComponent<Collider>() != null ? 1 : 0;
        }
        // GT levels are checked for clearance only, as their number of solid pieces isn't bounded
        // here.
        if (level.Mode == LevelMode.Career)
        {
            Assert.True(solids >= 5, $"only {solids} solid pieces of land");
        }
    }

    /// <summary>
    /// Gives sample points on the object's collider in world space, so its position, turn and scale
    /// are included. Only the first matching shape is used, and an object with none of the four
    /// gives no points; a new collider shape needs its own branch to be measured.
    /// </summary>
    private static IEnumerable<Vector3> SolidPoints(GameObject go)
    {
        var m = go.Transform.WorldMatrix;
        if (go.GetComponent<ConvexHullCollider>() is { } hull)
        {
            return hull.Points.Select(p => Vector3.Transform(p, m));
        }
        if (go.GetComponent<CylinderCollider>() is { } cyl)
        {
            // Sixteen points, 22.5 degrees apart, on the circle at the cylinder's middle height.
            return Enumerable.Range(0, 16).Select(k => Vector3.Transform(new Vector3(MathF.Cos(k * MathF.Tau / 16) * cyl.Radius, 0, MathF.Sin(k * MathF.Tau / 16) * cyl.Radius), m));
        }
        if (go.GetComponent<BoxCollider>() is { } box)
        {
            // The three low bits of k choose the side on X, Y and Z, which gives the eight
            // corners. For k = 5, binary 101, the corner lies at +0.5, -0.5, +0.5 of the size from
            // the centre.
            return Enumerable.Range(0, 8).Select(k => Vector3.Transform(box.Center + new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * box.Size, m));
        }
        if (go.GetComponent<SphereCollider>() is { } ball)
        {
            // Points on the ball's level equator, its widest outline seen from above.
            return Enumerable.Range(0, 16).Select(k => Vector3.Transform(ball.Center + new Vector3(MathF.Cos(k * MathF.Tau / 16), 0, MathF.Sin(k * MathF.Tau / 16)) * ball.Radius, m));
        }
        return [];
    }

    /// <summary>
    /// Every level has its landmark, of its own setting's kinds, standing where the driver sees it
    /// (within 160 m of the line), and neighbouring levels of a mode never share one.
    /// </summary>
    [Fact]
    public void Every_level_has_one_landmark_of_its_setting_in_sight_of_the_line()
    {
        foreach (var mode in new[] { LevelMode.Career, LevelMode.GT })
        {
            // Starts empty for each mode, so the last career landmark is not compared with the
            // first one of GT.
            string? previous = null;
            foreach (var level in Catalog.Value.Levels(mode))
            {
                var root = new GameObject("Level");
                LevelBuilder.BuildContents(level, root);
                var holder = Descendants(root).Single(g => g.Name == "Landmark");
                // The holder is there even when no place was found; it is then left without a
                // child.
                Assert.True(holder.ChildCount == 1, $"{mode} {level.Number}: no room found for its landmark");
                string kind = holder.GetChild(0).Name;
                Assert.Equal(Places.LandmarkOf(level), kind);
                if (mode == LevelMode.Career)
                {
                    Assert.Contains(kind, Places.CareerLandmarks[level.Setting]);
                }
                Assert.NotEqual(previous, kind);
                previous = kind;
                var at = holder.Transform.Position;
                // Distance on the ground to the nearest path point, with height left out.
                float nearest = level.Path.Min(q => new Vector2(q.At.X - at.X, q.At.Z - at.Z).Length());
                Assert.True(nearest < 160, $"{mode} {level.Number}: {kind} stands {nearest:0} m from the line");
            }
        }
    }

    /// <summary>The banks under raised road never reach a pit, and raised road somewhere stands on one.</summary>
    [Fact]
    public void Embankments_under_raised_road_keep_clear_of_every_pit()
    {
        int banks = 0;
        foreach (var level in Catalog.Value.Levels(LevelMode.Career))
        {
            var root = new GameObject("Level");
            LevelBuilder.BuildContents(level, root);
            var group = Descendants(root).Single(g => g.Name == "Embankments");
            foreach (var part in Descendants(group).Where(g => g.GetComponent<Collider>() != null))
            {
                var r = part.GetComponent<ShapeRenderer>()!;
                var m = part.Transform.WorldMatrix;
                for (int k = 0; k < 8; k++)
                {
                    // The corners come from the drawn size, centred on the part, using the same
                    // bit pattern as the box above.
                    var corner = Vector3.Transform(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f) * r.Size, m);
                    // Water is left out; the other kinds of fail zone are the pits meant here.
                    foreach (var f in level.Fail.Where(f => f.Kind != FailKind.Water))
                    {
                        // The corner is brought to the pit's height and turned into the pit's own
                        // axes, so a rotated pit can be measured as a plain rectangle.
                        var l = f.ToLocal(corner with { Y = f.Pos.Y });
                        // How far the corner lies outside the rectangle, zero when it is inside.
                        // For a pit of 10 by 6 and a local point at 8, 4 the excess is 3 and 1, so
                        // the distance is about 3.16.
                        float d = new Vector2(MathF.Max(0, MathF.Abs(l.X) - f.Size.X / 2), MathF.Max(0, MathF.Abs(l.Z) - f.Size.Z / 2)).Length();
                        Assert.True(d >= Scenery.PitClearance - 0.01f, $"career {level.Number}: an embankment comes {d:0.00} m from {f.KindName}");
                    }
                }
            }
            banks += group.ChildCount;
        }
        // Without any bank the loops above would have nothing to measure and would pass.
        Assert.True(banks > 0, "no raised road stands on a bank");
    }

    /// <summary>
    /// Walks up through the parents beginning with the object itself, so the named group counts as
    /// being within itself.
    /// </summary>
    private static bool Within(GameObject go, string name)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            if (p.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Goes depth first, each object before its children, and leaves out the starting object.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject go)
    {
        foreach (var c in go.Children)
        {
            yield return c;
            foreach (var d in Descendants(c))
            {
                yield return d;
            }
        }
    }
}
