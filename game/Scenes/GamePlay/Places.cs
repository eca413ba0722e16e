/*
 * Dresses a level with scenery made of simple shapes: up to 26 small props strewn near the driving
 * line, and one landmark beside it. Props takes points from NearTheLine, drops those too close to
 * the track or the start, and lets Prop assemble the rest. The two landmark methods take a name
 * from LandmarkOf, a builder and radius from Build and a place from FindSpot, then join them in
 * Placed. Nearly all pieces come from Part, which adds a collider only when asked. Every random
 * choice is drawn from the Random passed in, so the order and number of draws decide the layout.
 * Turning and Bobbing move sails, wheels, balloons and ships each frame.
 */
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;
using P = RampRush.Scenes.Kit.WorldPalette.Props;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// What makes a level its own place: the things of its setting standing about (hay bales in the
/// meadow, logs in the forest, crates and cones in the quarry, tumbleweed in the desert, pumpkins
/// in autumn, snowmen in the snow) and one landmark, chosen by the setting and the level's number
/// and set where the driver sees it, beside the second half of the line. The sky track's
/// landmarks stand in the sea. Everything keeps <see cref="Scenery.TrackClearance"/> from the
/// track; what a car could reach is solid.
/// </summary>
public static class Places
{
    /// <summary>The landmark kinds of each Career setting; a level takes one by its number.</summary>
    public static readonly IReadOnlyDictionary<GroundSetting, string[]> CareerLandmarks = new Dictionary<GroundSetting, string[]>
    {
        [GroundSetting.Meadow] = ["Windmill", "Balloon"],
        [GroundSetting.Forest] = ["LookoutTower", "GiantTree"],
        [GroundSetting.Quarry] = ["TowerCrane", "Crusher"],
        [GroundSetting.Desert] = ["WaterTower", "RockArch"],
        [GroundSetting.Autumn] = ["Barn", "Chapel"],
        [GroundSetting.Snow] = ["SkiJump", "Lodge"],
    };

    /// <summary>The sky track's landmarks, in the order its levels take them.</summary>
    public static readonly string[] GtLandmarks =
    [
        "Lighthouse", "SailingShip", "WindFarm", "Volcano", "SeaArch", "CargoShip",
        "Balloons", "OilRig", "Castle", "Shipwreck", "FerrisPier", "Iceberg",
    ];

    /// <summary>The name of the landmark a level has.</summary>
    public static string LandmarkOf(LevelFile level)
    {
        // Modes other than GT fall through to the table by setting. The names returned here must
        // match the cases in Build, which turns them into models.
        if (level.Mode == LevelMode.GT)
        {
            // Level numbers start at 1, so level 1 takes entry 0 (Lighthouse), level 12 the last
            // (Iceberg) and level 13 the Lighthouse again. Reordering the array gives existing
            // levels other landmarks.
            return GtLandmarks[Mod(level.Number - 1, GtLandmarks.Length)];
        }
        // A setting without an entry throws here, so a new setting needs its row in the table. The
        // level's number plus one for each full six picks the kind: in the meadow, level 1 gives 1
        // + 0 = 1 (Balloon) and level 7 gives 7 + 1 = 8, which wraps to 0 (Windmill).
        var kinds = CareerLandmarks[level.Setting];
        // neighbouring levels, and levels six apart (which may share a setting), differ
        return kinds[Mod(level.Number + level.Number / 6, kinds.Length)];
    }

    // ---- props

    internal static GameObject Props(LevelFile level, Scenery.TrackFootprint track, Random rng)
    {
        // The root stays at the origin unturned, so the props' positions under it are level
        // coordinates.
        var root = new GameObject("Props");
        // Counts only props that were really set down; rejected points use up a try but not a
        // place.
        int placed = 0;
        // Two limits end the loop: 26 props, or 400 tries when the track leaves little free
        // ground. A cramped level therefore gets fewer props rather than an endless search.
        for (int tries = 0; tries < 400 && placed < 26; tries++)
        {
            // Between 7 and 60 metres to the side of a random point of the line. This says nothing
            // about other stretches of track that may pass close by, hence the clearance test
            // below.
            var at = NearTheLine(level, rng, 7, 60);
            // the grid stays open land, as the start's camera sweep shows it
            var start = level.Path.Count > 0 ? level.Path[0].At : Vector3.Zero;
            // Clearance is measured at the prop's centre, while its pieces reach out from there,
            // so 2.5 metres are added for its width. The 30 metre circle round the first path
            // point is measured flat, ignoring height; with an empty path it lies round the
            // origin.
            if (track.Clearance(at) < Scenery.TrackClearance + 2.5f || new Vector2(at.X - start.X, at.Z - start.Z).Length() < 30)
            {
                continue;
            }
            // The yaw is drawn first, then the pick, then whatever Prop draws for itself. An extra
            // draw in any of these shifts every later prop of the same random sequence.
            float yaw = rng.NextSingle() * 360;
            root.SetParentOf(Prop(level.Setting, rng.Next(3), at, yaw, rng));
            placed++;
        }
        return root;
    }

    /// <summary>
    /// Builds one prop from the setting and a pick of 0 to 2. The specific picks of a setting stand
    /// before its catch-all case, and must, since the catch-all would swallow them. Two picks can
    /// share a prop, which makes it twice as likely: in the meadow, 0 gives hay bales while 1 and 2
    /// both give flowers.
    /// </summary>
    private static GameObject Prop(GroundSetting setting, int pick, Vector3 at, float yaw, Random rng)
    {
        // Pieces are children of this object, so their coordinates below are relative to the
        // prop's spot and turn with its yaw; y = 0 is the ground.
        var go = new GameObject("Prop") { Position = at, Euler = new Vector3(0, yaw, 0) };
        switch (setting, pick)
        {
            case (GroundSetting.Meadow or GroundSetting.Autumn, 0):
                go.Name = "HayBales";
                go.SetParentOf(HayBale(new Vector3(0, 0.75f, 0)));
                // Half the time one bale stands alone, otherwise three make a pile. The bales'
                // axes lie along X, so the pile is laid out in Z and Y: two at z = 0 and 1.7, the
                // third above and midway at z = 0.85.
                if (rng.Next(2) == 0)
                {
                    go.SetParentOf(HayBale(new Vector3(0, 0.75f, 1.7f)));
                    go.SetParentOf(HayBale(new Vector3(0, 2.2f, 0.85f)));
                }
                break;
            case (GroundSetting.Meadow, _):
                go.Name = "Flowers";
                // Seven blooms within 1.5 metres of the centre on each axis. They have no
                // collider, so a car drives through them.
                for (int k = 0; k < 7; k++)
                {
                    var c = P.Flowers[rng.Next(P.Flowers.Length)];
                    go.SetParentOf(Part("Flower", ShapeKind.Sphere, c, new Vector3(rng.NextSingle() * 3 - 1.5f, 0.25f, rng.NextSingle() * 3 - 1.5f), new Vector3(0.45f)));
                }
                break;
            case (GroundSetting.Autumn, 1):
                go.Name = "Pumpkins";
                for (int k = 0; k < 4; k++)
                {
                    // A size factor from 0.8 to 1.5. The pumpkin is 0.78 s high with its centre at
                    // 0.38 s, so its underside sits a touch below the ground instead of hovering.
                    float s = 0.8f + rng.NextSingle() * 0.7f;
                    // The index spaces the pumpkins along X at -2.4, -0.8, 0.8 and 2.4, which
                    // keeps even the largest (1.5 wide) from running into its neighbour; only Z is
                    // random.
                    var pos = new Vector3(k * 1.6f - 2.4f, s * 0.38f, rng.NextSingle() * 1.2f);
                    go.SetParentOf(Part("Pumpkin", ShapeKind.Sphere, P.Pumpkin, pos, new Vector3(s, s * 0.78f, s), solid: true));
                    // The pumpkin's top is at 0.38 s + 0.39 s = 0.77 s and the stem's centre at
                    // 0.80 s, so the stem stays rooted in it at every size.
                    go.SetParentOf(Part("Stem", ShapeKind.Cylinder, P.Stem, pos + new Vector3(0, s * 0.42f, 0), new Vector3(0.12f, 0.25f, 0.12f)));
                }
                break;
            case (GroundSetting.Autumn, _):
                go.Name = "LeafPile";
                // Two overlapping domes of different colour; neither is solid, so the pile can be
                // driven through.
                go.SetParentOf(Part("Leaves", ShapeKind.Dome, P.Pumpkin.Scale(0.85f), new Vector3(0, 0.3f, 0), new Vector3(2.6f, 0.7f, 2.2f)));
                go.SetParentOf(Part("Leaves", ShapeKind.Dome, WorldPalette.Plank, new Vector3(0.6f, 0.25f, 0.5f), new Vector3(1.6f, 0.5f, 1.4f)));
                break;
            case (GroundSetting.Forest, 0):
                go.Name = "LogPile";
                for (int k = 0; k < 3; k++)
                {
                    // Two logs lie side by side at x = -0.45 and 0.45, and the third rests in the
                    // groove. Its centre is 0.45 across and 0.73 up from each lower one, about
                    // 0.86 away, which is just one log's thickness of 0.85.
                    var pos = k < 2 ? new Vector3(k * 0.9f - 0.45f, 0.42f, 0) : new Vector3(0, 1.15f, 0);
                    // A cylinder stands along Y, so the 90 degree turn about X lays its 4 metre
                    // length along Z. The collider sits on the same object and turns with it.
                    go.SetParentOf(Part("Log", ShapeKind.Cylinder, P.Log, pos, new Vector3(0.85f, 4f, 0.85f), new Vector3(90, 0, 0), solid: true));
                }
                break;
            case (GroundSetting.Forest, 1):
                go.Name = "Stump";
                go.SetParentOf(Part("Trunk", ShapeKind.Cylinder, P.Log, new Vector3(0, 0.35f, 0), new Vector3(1.1f, 0.7f, 1.1f), solid: true));
                // The disc reaches up to 0.73 while the trunk ends at 0.70, so the cut face shows
                // above the trunk instead of sharing a surface with it.
                go.SetParentOf(Part("Rings", ShapeKind.Cylinder, P.LogEnd, new Vector3(0, 0.71f, 0), new Vector3(0.95f, 0.04f, 0.95f)));
                break;
            case (GroundSetting.Forest, _):
                go.Name = "Mushrooms";
                for (int k = 0; k < 3; k++)
                {
                    // One factor scales stalk and cap together. The stalk is 0.7 s high with its
                    // centre at 0.35 s, so its foot is on the ground whatever the size.
                    float s = 0.5f + rng.NextSingle() * 0.6f;
                    var pos = new Vector3(k * 0.9f - 0.9f, 0, rng.NextSingle());
                    go.SetParentOf(Part("Stalk", ShapeKind.Cylinder, P.MushroomStalk, pos + new Vector3(0, s * 0.35f, 0), new Vector3(s * 0.3f, s * 0.7f, s * 0.3f)));
                    go.SetParentOf(Part("Cap", ShapeKind.Dome, P.MushroomCap, pos + new Vector3(0, s * 0.85f, 0), new Vector3(s, s * 0.5f, s)));
                }
                break;
            case (GroundSetting.Quarry, 0):
                go.Name = "Crates";
                go.SetParentOf(Part("Crate", ShapeKind.Bevel, P.Crate, new Vector3(0, 0.6f, 0), new Vector3(1.2f), solid: true));
                go.SetParentOf(Part("Crate", ShapeKind.Bevel, P.Crate.Scale(0.9f), new Vector3(1.3f, 0.6f, 0.2f), new Vector3(1.2f), new Vector3(0, 14, 0), solid: true));
                // The upper crate's centre is one crate (1.2) above the lower ones, so it rests on
                // both, its middle at x = 0.6 lying between theirs at 0 and 1.3.
                go.SetParentOf(Part("Crate", ShapeKind.Bevel, P.Crate.Scale(1.08f), new Vector3(0.6f, 1.8f, 0.1f), new Vector3(1.2f), new Vector3(0, -8, 0), solid: true));
                break;
            case (GroundSetting.Quarry or GroundSetting.Desert, 1):
                go.Name = "Barrels";
                for (int k = 0; k < 3; k++)
                {
                    // The desert shares this prop but gets one wooden shade for all its barrels;
                    // in the quarry the middle barrel is red and the outer two are blue. The
                    // middle one also stands 0.7 forward, through (k & 1).
                    var c = setting == GroundSetting.Desert ? P.Crate.Scale(0.8f) : k == 1 ? P.BarrelRed : P.BarrelBlue;
                    go.SetParentOf(Part("Barrel", ShapeKind.Cylinder, c, new Vector3(k * 0.85f - 0.85f, 0.55f, (k & 1) * 0.7f), new Vector3(0.75f, 1.1f, 0.75f), solid: true));
                }
                break;
            case (GroundSetting.Quarry, _):
                go.Name = "Cones";
                for (int k = 0; k < 4; k++)
                {
                    var pos = new Vector3(k * 1.4f - 2.1f, 0, 0);
                    // Cones carry no collider, so hitting one does not stop the car.
                    go.SetParentOf(Part("Cone", ShapeKind.Cone, P.Cone, pos + new Vector3(0, 0.4f, 0), new Vector3(0.55f, 0.8f, 0.55f)));
                    // The band must be wider than the cone where it sits. At its lower edge, 0.37
                    // up, the cone has narrowed to a radius of about 0.148, and the band's radius
                    // is 0.15, so it only just shows.
                    go.SetParentOf(Part("Band", ShapeKind.Cylinder, P.Trim, pos + new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.1f, 0.3f)));
                }
                break;
            case (GroundSetting.Desert, 0):
                go.Name = "Tumbleweed";
                go.SetParentOf(Part("Weed", ShapeKind.Rock, P.Tumbleweed, new Vector3(0, 0.55f, 0), new Vector3(1.2f, 1.1f, 1.2f)));
                // The smaller weed is placed apart from the first, and neither is solid.
                go.SetParentOf(Part("Weed", ShapeKind.Rock, P.Tumbleweed.Scale(0.85f), new Vector3(1.5f, 0.4f, 0.6f), new Vector3(0.8f)));
                break;
            case (GroundSetting.Desert, _):
                go.Name = "Skull";
                go.SetParentOf(Part("Head", ShapeKind.Bevel, P.MushroomStalk, new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.5f, 0.8f)));
                // The horns mirror each other: x and the turn about Z change sign together, so an
                // edit to one needs the same edit to the other.
                go.SetParentOf(Part("HornL", ShapeKind.Cone, P.MushroomStalk, new Vector3(-0.5f, 0.5f, 0.2f), new Vector3(0.16f, 0.7f, 0.16f), new Vector3(0, 0, 70)));
                go.SetParentOf(Part("HornR", ShapeKind.Cone, P.MushroomStalk, new Vector3(0.5f, 0.5f, 0.2f), new Vector3(0.16f, 0.7f, 0.16f), new Vector3(0, 0, -70)));
                break;
            case (GroundSetting.Snow, 0 or 1):
                go.Name = "Snowman";
                // Only the lowest ball is solid. It is the widest part and the one at car height,
                // so it does the stopping for the whole snowman.
                go.SetParentOf(Part("Base", ShapeKind.Sphere, P.Snow, new Vector3(0, 0.6f, 0), new Vector3(1.3f), solid: true));
                go.SetParentOf(Part("Body", ShapeKind.Sphere, P.Snow, new Vector3(0, 1.45f, 0), new Vector3(0.95f)));
                go.SetParentOf(Part("Head", ShapeKind.Sphere, P.Snow, new Vector3(0, 2.1f, 0), new Vector3(0.65f)));
                go.SetParentOf(Part("Nose", ShapeKind.Cone, P.Carrot, new Vector3(0, 2.1f, 0.42f), new Vector3(0.12f, 0.4f, 0.12f), new Vector3(90, 0, 0)));
                go.SetParentOf(Part("Hat", ShapeKind.Cylinder, P.Coal, new Vector3(0, 2.55f, 0), new Vector3(0.5f, 0.45f, 0.5f)));
                go.SetParentOf(Part("Brim", ShapeKind.Cylinder, P.Coal, new Vector3(0, 2.34f, 0), new Vector3(0.75f, 0.05f, 0.75f)));
                break;
            // Reached by the snow setting with pick 2, and by any setting that has no case above,
            // which would then also get a snow drift.
            default:
                go.Name = "SnowDrift";
                go.SetParentOf(Part("Drift", ShapeKind.Mound, P.Snow, new Vector3(0, 0.4f, 0), new Vector3(4f, 0.8f, 2.6f), solid: true));
                break;
        }
        return go;
    }

    /// <summary>
    /// One bale lying on its side: the turn of 90 degrees about Z is on the bale itself, so the
    /// drawn cylinder, its collider and the end piece all tip over together. The end piece is
    /// narrower but 0.02 longer than the bale, so it shows as a disc standing out 0.01 at either
    /// end.
    /// </summary>
    private static GameObject HayBale(Vector3 at) => new("HayBale")
    {
        Position = at,
        Euler = new Vector3(0, 0, 90),
        Add =
        [
            new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = P.Hay, Size = new Vector3(1.5f, 1.5f, 1.5f) },
            new CylinderCollider { Radius = 0.75f, Height = 1.5f },
        ],
        With = [Part("End", ShapeKind.Cylinder, P.HayEnd, Vector3.Zero, new Vector3(1.2f, 1.52f, 1.2f))],
    };

    // ---- landmarks

    internal static GameObject CareerLandmark(LevelFile level, Scenery.TrackFootprint track, GroundLook look, Random rng)
    {
        // The look handed on here matters only to GiantTree, which takes its trunk and leaf
        // colours from it.
        string kind = LandmarkOf(level);
        var (build, radius) = Build(kind, look);
        // The last two numbers are the gap between the landmark's radius and the line. A windmill
        // of radius 7 stands 17 to 43 metres off in the first tries, and up to 82 in the later
        // ones.
        return Placed(build, FindSpot(level, track, rng, radius, 10, 36));
    }

    /// <summary>
    /// Places a landmark in the sea, farther from the line than on land: 30 to 90 metres beyond its
    /// radius, and up to 180 in the later tries. None of these models has a solid part.
    /// </summary>
    internal static GameObject GtLandmark(LevelFile level, Scenery.TrackFootprint track, Random rng)
    {
        string kind = LandmarkOf(level);
        // Build needs a ground look, but no builder named in GtLandmarks reads it, so the meadow's
        // serves to fill the argument.
        var (build, radius) = Build(kind, WorldPalette.Ground(GroundSetting.Meadow));
        return Placed(build, FindSpot(level, track, rng, radius, 30, 90));
    }

    // The "Landmark" object stands at the spot, facing the line; the landmark is its child.
    private static GameObject Placed(Func<GameObject> build, (Vector3 At, float Yaw)? spot)
    {
        // Without a spot the builder is never run, and the result is an empty object of the same
        // name, so callers get an object in either case and need no null check.
        if (spot is not { } s)
        {
            return new GameObject("Landmark");
        }
        // The spot's position and yaw go on this outer object. The model keeps its own local
        // position and turn beneath it, such as the balloon's height or the crane's quarter turn,
        // which would be lost if the spot were written onto the model.
        var root = new GameObject("Landmark") { Position = s.At, Euler = new Vector3(0, s.Yaw, 0) };
        root.SetParentOf(build());
        return root;
    }

    // A place beside the second half of the line, facing it, with room for the whole landmark.
    private static (Vector3 At, float Yaw)? FindSpot(LevelFile level, Scenery.TrackFootprint track, Random rng, float radius, float near, float far)
    {
        var line = level.Path;
        // A direction needs two points, so a shorter path gives no spot.
        if (line.Count < 2)
        {
            return null;
        }
        // The path index near the first kicker, or -1; found once, since it does not change
        // between tries.
        int focus = FirstKicker(level);
        // Tries 0 to 149 look in the preferred stretch at the preferred distance; tries 150 to 299
        // widen both. A try that fails simply moves on to the next.
        for (int tries = 0; tries < 300; tries++)
        {
            // Beside the level's first kicker if it has one, so a jump flies past the landmark
            // (and one picture shows both); else beside the second half of the line. The later
            // tries look farther out and anywhere along the line.
            float spread = tries < 150 ? 0.45f : 1f;
            // With spread 0.45 the fraction runs from 0.55 to 1: on a line of 101 points that is
            // about index 55 to 99. With spread 1 it covers the whole line. The upper clamp of
            // Count - 2 keeps line[i + 1] in range.
            int i = Math.Clamp((int)((1 - spread + spread * rng.NextSingle()) * (line.Count - 1)), 0, line.Count - 2);
            if (focus >= 0 && tries < 150)
            {
                // Takes one of six points from just before the kicker to four after it: for focus
                // 40, index 39 to 44. The clamp handles a kicker at either end of the line. The
                // draw above has been used up all the same.
                i = Math.Clamp(focus - 1 + rng.Next(6), 0, line.Count - 2);
            }
            var a = line[i].At;
            var along = (line[i + 1].At - a) with { Y = 0 };
            // Two path points less than a centimetre apart when seen from above give no usable
            // direction, and normalising a zero vector would yield NaN, so the try is given up.
            if (along.LengthSquared() < 1e-4f)
            {
                continue;
            }
            along = Vector3.Normalize(along);
            // Chooses the side of the line at random. The vector below is the flat direction
            // turned a quarter: driving along +Z gives +X for sign 1 and -X for sign -1.
            float sign = rng.Next(2) == 0 ? -1 : 1;
            var side = new Vector3(along.Z, 0, -along.X) * sign;
            // Measured from the line to the landmark's centre. The radius is included so that near
            // and far mean the gap to its edge; later tries stretch the random part two and a half
            // times.
            float d = radius + near + rng.NextSingle() * (far - near) * (tries < 150 ? 1 : 2.5f);
            var at = (a + side * d) with { Y = 0 };
            // Tests against the whole track, since a spot well clear of this stretch may lie on
            // another one that loops back. Adding the radius keeps the full circle of the landmark
            // clear, not just its centre.
            if (track.Clearance(at) < radius + Scenery.TrackClearance + 1)
            {
                continue;
            }
            // its front (+Z) turned to the line
            var toLine = -side;
            // The yaw that turns +Z towards the line, in degrees as Euler expects. Atan2 takes X
            // first because yaw 0 looks along +Z: a landmark standing on the +X side must look
            // along -X, and Atan2(-1, 0) gives -90.
            float yaw = MathF.Atan2(toLine.X, toLine.Z) * 180 / MathF.PI;
            return (at, yaw);
        }
        // No try found room; Placed turns this into an empty landmark.
        return null;
    }

    // The driving line's point nearest the first kicker of the level, or -1 without one.
    private static int FirstKicker(LevelFile level)
    {
        // The first kicker in the order of the Pieces list is used, which need not be the first
        // one met when driving. The loop returns at that piece and looks at no other.
        foreach (var p in level.Pieces)
        {
            if (p.KindName != "kicker")
            {
                continue;
            }
            // Remains -1 if the path has no points, the same answer as for a level without a
            // kicker.
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = 0; i < level.Path.Count; i++)
            {
                // Squared distances order the points just as true ones would and save a root.
                // Height counts here, which helps where the line passes over itself.
                float d = Vector3.DistanceSquared(level.Path[i].At, p.Pos);
                // The strict comparison keeps the earlier point when two are equally near.
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
            return best;
        }
        return -1;
    }

    /// <summary>
    /// Maps a landmark's name to its builder and the radius in metres that FindSpot keeps free. The
    /// radius is written by hand and not measured from the pieces, so a model made wider needs its
    /// number raised too. The builder is returned uncalled, so nothing is made until a spot is
    /// found. Any name not listed, including "OilRig" itself, ends at the last case.
    /// </summary>
    private static (Func<GameObject> Build, float Radius) Build(string kind, GroundLook look) => kind switch
    {
        "Windmill" => (Windmill, 7f),
        "Balloon" => (() => Balloon(0), 6f),
        "LookoutTower" => (LookoutTower, 5f),
        "GiantTree" => (() => GiantTree(look), 9f),
        "TowerCrane" => (TowerCrane, 24f),
        "Crusher" => (Crusher, 14f),
        "WaterTower" => (WaterTower, 5f),
        "RockArch" => (RockArch, 14f),
        "Barn" => (Barn, 13f),
        "Chapel" => (Chapel, 8f),
        "SkiJump" => (SkiJump, 26f),
        "Lodge" => (Lodge, 9f),
        "Lighthouse" => (Lighthouse, 16f),
        "SailingShip" => (SailingShip, 18f),
        "WindFarm" => (WindFarm, 40f),
        "Volcano" => (Volcano, 60f),
        "SeaArch" => (SeaArch, 26f),
        "CargoShip" => (CargoShip, 40f),
        "Balloons" => (Balloons, 30f),
        "Castle" => (Castle, 30f),
        "Shipwreck" => (Shipwreck, 22f),
        "FerrisPier" => (FerrisPier, 34f),
        "Iceberg" => (Iceberg, 34f),
        _ => (OilRig, 24f),
    };

    /// <summary>
    /// Tower pieces are given by their centres: 12 high at y = 6 puts the foot on the ground. Only
    /// the tower is solid.
    /// </summary>
    private static GameObject Windmill()
    {
        var go = new GameObject("Windmill")
        {
            With =
            [
                Part("Tower", ShapeKind.Cylinder, P.Stone, new Vector3(0, 6, 0), new Vector3(7, 12, 7), solid: true),
                Part("Cap", ShapeKind.Cone, P.Roof, new Vector3(0, 14, 0), new Vector3(7.6f, 4.2f, 7.6f)),
                Part("Door", ShapeKind.Box, P.DarkTimber, new Vector3(0, 1.3f, 3.45f), new Vector3(1.4f, 2.6f, 0.2f)),
                Part("Window", ShapeKind.Box, P.Window, new Vector3(0, 7.5f, 3.3f), new Vector3(1, 1.2f, 0.2f)),
            ],
        };
        // The hub stands at z = 4.1 because the roof's rim reaches out to 3.8; closer in, the
        // turning arms would cut through it. With 9 metre arms on a hub 12 metres up, the tips
        // pass 3 metres above the ground.
        go.SetParentOf(Sails(new Vector3(0, 12, 4.1f), 9f, P.Sail, P.Timber, 25f));
        return go;
    }

    // Four sails on a hub that turns about the hub's forward axis.
    private static GameObject Sails(Vector3 hub, float length, Color sail, Color arm, float degreesPerSecond)
    {
        // The turning sits on the hub object, so one component carries all four blades round.
        var go = new GameObject("Sails") { Position = hub, Add = [new Turning { DegreesPerSecond = new Vector3(0, 0, degreesPerSecond) }] };
        go.SetParentOf(Part("Hub", ShapeKind.Cylinder, arm, Vector3.Zero, new Vector3(1, 0.8f, 1), new Vector3(90, 0, 0)));
        for (int k = 0; k < 4; k++)
        {
            // Each blade is an empty object at the hub's centre, turned by 0, 90, 180 or 270
            // degrees. Its pieces can then be laid out as if it pointed straight up, and the turn
            // swings them into place.
            var blade = new GameObject("Blade") { Euler = new Vector3(0, 0, k * 90) };
            blade.SetParentOf(Part("Arm", ShapeKind.Box, arm, new Vector3(0, length / 2, 0), new Vector3(0.3f, length, 0.3f)));
            // The cloth is set to one side of the arm, and its share of the length keeps it within
            // the arm: for length 9 it runs from about 1.8 to 8.6.
            blade.SetParentOf(Part("Sail", ShapeKind.Box, sail, new Vector3(0.75f, length * 0.58f, 0.05f), new Vector3(1.4f, length * 0.75f, 0.1f)));
            go.SetParentOf(blade);
        }
        return go;
    }

    /// <summary>
    /// The number picks the envelope's colour and the next one in the palette for band and skirt,
    /// wrapping at the end. The height of 22 suits a single balloon; Balloons puts its own position
    /// in its place.
    /// </summary>
    private static GameObject Balloon(int colour)
    {
        var c = P.Balloon[Mod(colour, P.Balloon.Length)];
        var c2 = P.Balloon[Mod(colour + 1, P.Balloon.Length)];
        return new GameObject("Balloon")
        {
            Position = new Vector3(0, 22, 0),
            Add = [new Bobbing { Amplitude = 1.2f, Period = 7f }],
            With =
            [
                Part("Envelope", ShapeKind.Sphere, c, new Vector3(0, 5, 0), new Vector3(9, 10, 9)),
                Part("Band", ShapeKind.Cylinder, c2, new Vector3(0, 5, 0), new Vector3(9.1f, 2.2f, 9.1f)),
                Part("Skirt", ShapeKind.Cone, c2, new Vector3(0, 0.6f, 0), new Vector3(4.4f, 3, 4.4f), new Vector3(180, 0, 0)),
                Part("Basket", ShapeKind.Box, P.Timber, new Vector3(0, -2.2f, 0), new Vector3(1.6f, 1.2f, 1.6f)),
            ],
        };
    }

    /// <summary>
    /// Only the legs are solid, as the cabin's floor is almost 14 metres up, out of a car's reach.
    /// </summary>
    private static GameObject LookoutTower()
    {
        var go = new GameObject("LookoutTower");
        for (int k = 0; k < 4; k++)
        {
            // The two low bits of k choose the corner: 0 is (-2, -2), 1 is (2, -2), 2 is (-2, 2)
            // and 3 is (2, 2). Scaled by 0.85, the legs stand at 1.7, within the cabin's half
            // width of 2.5.
            float x = (k & 1) == 0 ? -2 : 2, z = (k & 2) == 0 ? -2 : 2;
            go.SetParentOf(Part("Leg", ShapeKind.Box, P.DarkTimber, new Vector3(x * 0.85f, 7, z * 0.85f), new Vector3(0.45f, 14, 0.45f), solid: true));
        }
        go.SetParentOf(Part("Brace", ShapeKind.Box, P.Timber, new Vector3(0, 5, -1.7f), new Vector3(0.2f, 7.5f, 0.2f), new Vector3(0, 0, 30)));
        go.SetParentOf(Part("Brace", ShapeKind.Box, P.Timber, new Vector3(0, 5, 1.7f), new Vector3(0.2f, 7.5f, 0.2f), new Vector3(0, 0, -30)));
        go.SetParentOf(Part("Cabin", ShapeKind.Box, P.Timber, new Vector3(0, 15.2f, 0), new Vector3(5, 2.6f, 5)));
        go.SetParentOf(Part("Window", ShapeKind.Box, P.Window, new Vector3(0, 15.5f, 2.52f), new Vector3(3.6f, 1.1f, 0.1f)));
        go.SetParentOf(Part("Roof", ShapeKind.Cone, P.Roof, new Vector3(0, 17.8f, 0), new Vector3(6.4f, 2.6f, 6.4f)));
        return go;
    }

    /// <summary>
    /// Reads the first and the last leaf colour, so the look must hold at least one; with a single
    /// colour the lower and middle tiers match. The crown starts 9 metres up, so only the trunk is
    /// solid.
    /// </summary>
    private static GameObject GiantTree(GroundLook look) => new("GiantTree")
    {
        With =
        [
            Part("Trunk", ShapeKind.Cylinder, look.Trunk, new Vector3(0, 9, 0), new Vector3(2.6f, 18, 2.6f), solid: true),
            Part("Lower", ShapeKind.Cone, look.Leaves[0], new Vector3(0, 17, 0), new Vector3(16, 16, 16)),
            Part("Middle", ShapeKind.Cone, look.Leaves[^1], new Vector3(0, 24, 0), new Vector3(12, 13, 12)),
            Part("Top", ShapeKind.Cone, look.Leaves[0].Scale(1.1f), new Vector3(0, 30, 0), new Vector3(7.5f, 10, 7.5f)),
        ],
    };

    /// <summary>
    /// Jib and counter-jib meet at z = -8 (7 - 15 and -13 + 5). Cable and load both hang at z = 19,
    /// inside the jib's end at 22, and must be moved together.
    /// </summary>
    private static GameObject TowerCrane()
    {
        // turned side on to the line, so the jib is seen along its length
        var go = new GameObject("TowerCrane")
        {
            Euler = new Vector3(0, 90, 0),
            With =
            [
                Part("Footing", ShapeKind.Box, WorldPalette.Concrete, new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), solid: true),
                Part("Mast", ShapeKind.Box, P.CraneYellow, new Vector3(0, 15, 0), new Vector3(1.8f, 28, 1.8f), solid: true, surface: SurfaceKind.Stripes),
                Part("Cab", ShapeKind.Box, P.Trim, new Vector3(0, 29.5f, 1.4f), new Vector3(1.8f, 1.8f, 1.6f)),
                Part("Jib", ShapeKind.Box, P.CraneYellow, new Vector3(0, 30.8f, 7), new Vector3(1.1f, 1.1f, 30)),
                Part("CounterJib", ShapeKind.Box, P.CraneYellow, new Vector3(0, 30.8f, -13), new Vector3(1.1f, 1.1f, 10)),
                Part("Weight", ShapeKind.Box, WorldPalette.Concrete, new Vector3(0, 29.6f, -16.5f), new Vector3(2.4f, 2.2f, 3)),
                Part("Peak", ShapeKind.Cone, P.CraneYellow, new Vector3(0, 33.2f, 0), new Vector3(1.8f, 4, 1.8f)),
                Part("Cable", ShapeKind.Box, P.Coal, new Vector3(0, 24, 19), new Vector3(0.08f, 13, 0.08f)),
                Part("Load", ShapeKind.Box, P.Crate, new Vector3(0, 17, 19), new Vector3(2.4f, 1.4f, 2.4f)),
            ],
        };
        return go;
    }

    /// <summary>
    /// The gravel takes its colour from the quarry's ground, so the heap matches the rock around
    /// it. Hopper, leg and stripe have no collider; plant, conveyor and heap do the stopping.
    /// </summary>
    private static GameObject Crusher() => new("Crusher")
    {
        With =
        [
            Part("Plant", ShapeKind.Box, P.Steel, new Vector3(0, 5, -4), new Vector3(9, 10, 7), solid: true),
            Part("Hopper", ShapeKind.Cone, P.CraneYellow, new Vector3(0, 12, -4), new Vector3(6, 4, 6), new Vector3(180, 0, 0)),
            Part("Conveyor", ShapeKind.Box, P.Coal, new Vector3(0, 6, 5), new Vector3(1.6f, 0.5f, 16), new Vector3(-35, 0, 0), solid: true),
            Part("Leg", ShapeKind.Box, P.Steel, new Vector3(0, 2.5f, 8), new Vector3(0.4f, 5, 0.4f)),
            Part("Gravel", ShapeKind.Mound, WorldPalette.Ground(GroundSetting.Quarry).Rock, new Vector3(0, 1.5f, 15), new Vector3(12, 3, 12), solid: true),
            Part("Stripe", ShapeKind.Box, P.Cone, new Vector3(0, 9.6f, -0.45f), new Vector3(9.05f, 0.6f, 0.1f), surface: SurfaceKind.Stripes),
        ],
    };

    private static GameObject WaterTower()
    {
        var go = new GameObject("WaterTower");
        for (int k = 0; k < 4; k++)
        {
            // The extra quarter of pi puts the legs on the diagonals, at about (1.7, 1.7) and its
            // mirror images, instead of on the axes. They end at 12, where the tank begins.
            float a = k * MathF.PI / 2 + MathF.PI / 4;
            go.SetParentOf(Part("Leg", ShapeKind.Box, P.DarkTimber, new Vector3(MathF.Cos(a) * 2.4f, 6, MathF.Sin(a) * 2.4f), new Vector3(0.4f, 12, 0.4f), solid: true));
        }
        go.SetParentOf(Part("Tank", ShapeKind.Cylinder, P.Timber, new Vector3(0, 14.5f, 0), new Vector3(7, 5, 7)));
        // Each hoop is 0.1 wider than the tank, so it stands out from the wood by 0.05 all round.
        go.SetParentOf(Part("Hoop", ShapeKind.Cylinder, P.Coal, new Vector3(0, 13.5f, 0), new Vector3(7.1f, 0.3f, 7.1f)));
        go.SetParentOf(Part("Hoop", ShapeKind.Cylinder, P.Coal, new Vector3(0, 15.8f, 0), new Vector3(7.1f, 0.3f, 7.1f)));
        go.SetParentOf(Part("Roof", ShapeKind.Cone, P.Roof, new Vector3(0, 18.2f, 0), new Vector3(7.6f, 2.4f, 7.6f)));
        return go;
    }

    /// <summary>
    /// The pillars leave about 12 metres open between them. The span's underside at 14.25 lies
    /// below their tops at 15, so the stones overlap and no gap shows. Only the pieces that reach
    /// the ground are solid.
    /// </summary>
    private static GameObject RockArch() => new("RockArch")
    {
        With =
        [
            Part("PillarL", ShapeKind.Bevel, P.Sandstone, new Vector3(-9, 7.5f, 0), new Vector3(6, 15, 6), new Vector3(0, 8, 0), solid: true),
            Part("PillarR", ShapeKind.Bevel, P.Sandstone.Scale(0.92f), new Vector3(9, 7.5f, 0), new Vector3(6, 15, 6), new Vector3(0, -6, 0), solid: true),
            Part("Span", ShapeKind.Bevel, P.Sandstone.Scale(1.06f), new Vector3(0, 16.5f, 0), new Vector3(25, 4.5f, 6.4f)),
            Part("Cap", ShapeKind.Rock, P.Sandstone.Scale(0.96f), new Vector3(-4, 19, 0), new Vector3(12, 3, 5)),
            Part("Foot", ShapeKind.Rock, P.Sandstone.Scale(0.88f), new Vector3(12, 1, 1), new Vector3(6, 3, 6), solid: true),
        ],
    };

    /// <summary>
    /// Door and cross lie in thin layers before the front wall at z = 7, each a little farther out,
    /// so the surfaces never coincide. The cross beam's 41 degrees follow the diagonal of the 4.4
    /// by 5 door, so a new door size needs a new angle.
    /// </summary>
    private static GameObject Barn() => new("Barn")
    {
        With =
        [
            Part("Walls", ShapeKind.Box, P.BarnRed, new Vector3(0, 3.5f, 0), new Vector3(10, 7, 14), solid: true),
            Part("RoofL", ShapeKind.Box, P.Coal, new Vector3(-2.7f, 8.4f, 0), new Vector3(6.4f, 0.4f, 14.6f), new Vector3(0, 0, 35)),
            Part("RoofR", ShapeKind.Box, P.Coal, new Vector3(2.7f, 8.4f, 0), new Vector3(6.4f, 0.4f, 14.6f), new Vector3(0, 0, -35)),
            Part("Door", ShapeKind.Box, P.Trim, new Vector3(0, 2.5f, 7.02f), new Vector3(4.4f, 5, 0.1f)),
            Part("DoorCross", ShapeKind.Box, P.BarnRed.Scale(0.8f), new Vector3(0, 2.5f, 7.08f), new Vector3(0.4f, 6.4f, 0.1f), new Vector3(0, 0, 41)),
            Part("Silo", ShapeKind.Cylinder, P.Stone, new Vector3(8.5f, 7, -3), new Vector3(5, 14, 5), solid: true),
            Part("SiloTop", ShapeKind.Dome, P.Tank, new Vector3(8.5f, 15.2f, -3), new Vector3(5.2f, 2.6f, 5.2f)),
        ],
    };

    /// <summary>
    /// The tower's front is at z = 6.3, and clock and door sit at 6.32 to show before it. The clock
    /// is a flat cylinder tipped 90 degrees about X so that its face looks forward.
    /// </summary>
    private static GameObject Chapel() => new("Chapel")
    {
        With =
        [
            Part("Nave", ShapeKind.Box, P.Stone, new Vector3(0, 3, -2), new Vector3(7, 6, 11), solid: true),
            Part("RoofL", ShapeKind.Box, P.Roof, new Vector3(-1.9f, 7, -2), new Vector3(4.6f, 0.35f, 11.4f), new Vector3(0, 0, 35)),
            Part("RoofR", ShapeKind.Box, P.Roof, new Vector3(1.9f, 7, -2), new Vector3(4.6f, 0.35f, 11.4f), new Vector3(0, 0, -35)),
            Part("Tower", ShapeKind.Box, P.Stone, new Vector3(0, 6, 4.5f), new Vector3(3.6f, 12, 3.6f), solid: true),
            Part("Spire", ShapeKind.Cone, P.Roof, new Vector3(0, 15, 4.5f), new Vector3(4, 6, 4)),
            Part("Clock", ShapeKind.Cylinder, P.Trim, new Vector3(0, 9.5f, 6.32f), new Vector3(1.6f, 0.1f, 1.6f), new Vector3(90, 0, 0)),
            Part("Door", ShapeKind.Box, P.DarkTimber, new Vector3(0, 1.4f, 6.32f), new Vector3(1.5f, 2.8f, 0.1f)),
        ],
    };

    // side on to the line: the inrun's profile shows
    private static GameObject SkiJump() => new("SkiJump")
    {
        Euler = new Vector3(0, 90, 0),
        With =
        [
            Part("Inrun", ShapeKind.Box, P.Snow, new Vector3(0, 13, -8), new Vector3(4, 0.6f, 34), new Vector3(-32, 0, 0)),
            Part("RailL", ShapeKind.Box, WorldPalette.Plank, new Vector3(-2.1f, 13.5f, -8), new Vector3(0.2f, 0.8f, 34), new Vector3(-32, 0, 0)),
            Part("RailR", ShapeKind.Box, WorldPalette.Plank, new Vector3(2.1f, 13.5f, -8), new Vector3(0.2f, 0.8f, 34), new Vector3(-32, 0, 0)),
            Part("Tower", ShapeKind.Box, P.Steel, new Vector3(0, 14, -22), new Vector3(5, 28, 4), solid: true),
            Part("Top", ShapeKind.Box, P.Window, new Vector3(0, 28.8f, -22), new Vector3(5.6f, 2, 4.6f)),
            Part("Stilt", ShapeKind.Box, P.Steel, new Vector3(0, 8, -1), new Vector3(0.8f, 16, 0.8f), solid: true),
            Part("Landing", ShapeKind.Mound, P.Snow, new Vector3(0, 2.5f, 14), new Vector3(18, 5, 22), solid: true),
        ],
    };

    /// <summary>
    /// The roof is two upright slabs leaning 31 degrees against each other. They meet about 10
    /// metres up over the middle and reach down to about 2 metres outside the walls, which makes
    /// the steep gable.
    /// </summary>
    private static GameObject Lodge() => new("Lodge")
    {
        With =
        [
            Part("Walls", ShapeKind.Box, P.DarkTimber, new Vector3(0, 2, 0), new Vector3(9, 4, 8), solid: true),
            Part("RoofL", ShapeKind.Box, P.Snow, new Vector3(-2.6f, 6.2f, 0), new Vector3(0.5f, 9.4f, 8.6f), new Vector3(0, 0, -31)),
            Part("RoofR", ShapeKind.Box, P.Snow, new Vector3(2.6f, 6.2f, 0), new Vector3(0.5f, 9.4f, 8.6f), new Vector3(0, 0, 31)),
            Part("Windows", ShapeKind.Box, P.Window, new Vector3(0, 2.2f, 4.02f), new Vector3(6, 1.6f, 0.1f), surface: SurfaceKind.Glow),
            Part("Chimney", ShapeKind.Box, P.Stone, new Vector3(2.6f, 8, -2), new Vector3(1.2f, 4, 1.2f)),
        ],
    };

    // ---- the sky track's landmarks: in the sea, their base at the water

    private static GameObject Lighthouse() => new("Lighthouse")
    {
        With =
        [
            Part("Rock", ShapeKind.Rock, P.SeaRock, new Vector3(0, 1, 0), new Vector3(22, 8, 20)),
            Part("Tower", ShapeKind.Cylinder, P.Trim, new Vector3(0, 14, 0), new Vector3(5, 22, 5)),
            Part("Band", ShapeKind.Cylinder, P.LighthouseRed, new Vector3(0, 10, 0), new Vector3(5.05f, 4, 5.05f)),
            Part("Band", ShapeKind.Cylinder, P.LighthouseRed, new Vector3(0, 19, 0), new Vector3(5.05f, 4, 5.05f)),
            Part("Gallery", ShapeKind.Cylinder, P.Coal, new Vector3(0, 25.3f, 0), new Vector3(6.4f, 0.6f, 6.4f)),
            Part("Lamp", ShapeKind.Cylinder, P.Lamp, new Vector3(0, 27, 0), new Vector3(3.4f, 2.8f, 3.4f), surface: SurfaceKind.Glow),
            Part("Cap", ShapeKind.Cone, P.LighthouseRed, new Vector3(0, 29.8f, 0), new Vector3(4.2f, 2.8f, 4.2f)),
        ],
    };

    /// <summary>
    /// The hull reaches 1 metre below the water and the ship bobs by half a metre, so its underside
    /// stays submerged at the top of the swell. A larger amplitude needs a deeper hull.
    /// </summary>
    private static GameObject SailingShip() => new("SailingShip")
    {
        Add = [new Bobbing { Amplitude = 0.5f, Period = 5f }],
        With =
        [
            Part("Hull", ShapeKind.Bevel, P.WoodHull, new Vector3(0, 1.5f, 0), new Vector3(8, 5, 30)),
            Part("Deck", ShapeKind.Box, P.Timber, new Vector3(0, 4.05f, 0), new Vector3(7, 0.2f, 28)),
            Part("Stern", ShapeKind.Box, P.WoodHull, new Vector3(0, 5, -12), new Vector3(7.4f, 2.4f, 5)),
            Part("MastF", ShapeKind.Cylinder, P.DarkTimber, new Vector3(0, 14, 6), new Vector3(0.6f, 20, 0.6f)),
            Part("MastA", ShapeKind.Cylinder, P.DarkTimber, new Vector3(0, 13, -4), new Vector3(0.6f, 18, 0.6f)),
            Part("SailF", ShapeKind.Box, P.Sail, new Vector3(0, 14, 6.4f), new Vector3(10, 9, 0.2f)),
            Part("SailF2", ShapeKind.Box, P.Sail, new Vector3(0, 21, 6.4f), new Vector3(7, 4.5f, 0.2f)),
            Part("SailA", ShapeKind.Box, P.Sail, new Vector3(0, 13, -3.6f), new Vector3(9, 8, 0.2f)),
            Part("Flag", ShapeKind.Box, P.LighthouseRed, new Vector3(1, 24.5f, 6), new Vector3(2, 1.2f, 0.1f)),
        ],
    };

    private static GameObject WindFarm()
    {
        var go = new GameObject("WindFarm");
        for (int k = 0; k < 3; k++)
        {
            // The turbines stand 28 metres apart, with the middle one 16 metres ahead of the other
            // two.
            var t = new GameObject("Turbine") { Position = new Vector3((k - 1) * 28f, 0, k == 1 ? 10 : -6) };
            t.SetParentOf(Part("Base", ShapeKind.Cylinder, P.CraneYellow, new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4)));
            t.SetParentOf(Part("Tower", ShapeKind.Cylinder, P.Turbine, new Vector3(0, 20, 0), new Vector3(2, 36, 2)));
            t.SetParentOf(Part("Nacelle", ShapeKind.Box, P.Turbine, new Vector3(0, 38.5f, 0.5f), new Vector3(2.2f, 2.2f, 5)));
            // The speeds are 40, 49 and 58 degrees per second, so the three rotors drift out of
            // step instead of turning as one.
            t.SetParentOf(Sails(new Vector3(0, 38.5f, 3.4f), 15f, P.Turbine, P.Turbine, 40f + k * 9));
            go.SetParentOf(t);
        }
        return go;
    }

    /// <summary>
    /// The lava's top at 52.75 is a quarter of a metre above the rim's at 52.5, so the glow is
    /// seen. The flow's 47.5 degrees are the slope's own angle, atan(60 / 55), and its middle lies
    /// at half height, where the cone is 27.5 metres out; a change to the cone's size must be
    /// carried over to all three.
    /// </summary>
    private static GameObject Volcano() => new("Volcano")
    {
        With =
        [
            Part("Shore", ShapeKind.Cylinder, P.Coal, new Vector3(0, 1, 0), new Vector3(118, 2, 118)),
            Part("Slopes", ShapeKind.Cone, P.VolcanoRock, new Vector3(0, 30, 0), new Vector3(110, 60, 110)),
            Part("Crater", ShapeKind.Cylinder, P.Lava, new Vector3(0, 52, 0), new Vector3(24, 1.5f, 24), surface: SurfaceKind.Glow),
            Part("Rim", ShapeKind.Cylinder, P.VolcanoRock.Scale(0.8f), new Vector3(0, 51, 0), new Vector3(28, 3, 28)),
            // down the slope towards the line: the cone falls 60 m over its 55 m radius
            Part("Flow", ShapeKind.Box, P.Lava, new Vector3(0, 30, 27.8f), new Vector3(3.5f, 0.6f, 40), new Vector3(47.5f, 0, 0), surface: SurfaceKind.Glow),
            Part("Smoke", ShapeKind.Sphere, P.Stone.Scale(0.7f), new Vector3(4, 66, 0), new Vector3(26, 14, 22)),
            Part("Smoke", ShapeKind.Sphere, P.Stone.Scale(0.6f), new Vector3(14, 78, 4), new Vector3(30, 14, 26)),
        ],
    };

    /// <summary>
    /// Both pillars go 1 metre below the water and end above the span's underside at 24, so neither
    /// foot nor joint shows a gap.
    /// </summary>
    private static GameObject SeaArch() => new("SeaArch")
    {
        With =
        [
            Part("PillarL", ShapeKind.Bevel, P.SeaRock, new Vector3(-16, 13, 0), new Vector3(13, 28, 12), new Vector3(0, 7, 0)),
            Part("PillarR", ShapeKind.Bevel, P.SeaRock.Scale(0.9f), new Vector3(16, 12, 1), new Vector3(12, 26, 11), new Vector3(0, -5, 0)),
            Part("Span", ShapeKind.Bevel, P.SeaRock.Scale(1.08f), new Vector3(0, 28, 0.5f), new Vector3(46, 8, 12)),
            Part("Grass", ShapeKind.Dome, WorldPalette.IslandGreens[1], new Vector3(0, 32, 0.5f), new Vector3(44, 3, 11)),
            Part("Stack", ShapeKind.Rock, P.SeaRock.Scale(0.85f), new Vector3(30, 6, 16), new Vector3(7, 16, 7)),
        ],
    };

    private static GameObject CargoShip()
    {
        var go = new GameObject("CargoShip")
        {
            Add = [new Bobbing { Amplitude = 0.35f, Period = 6f }],
            With =
            [
                Part("Hull", ShapeKind.Bevel, P.Hull, new Vector3(0, 2, 0), new Vector3(14, 8, 70)),
                Part("Waterline", ShapeKind.Box, P.LighthouseRed, new Vector3(0, 0.4f, 0), new Vector3(14.2f, 1.2f, 68)),
                Part("Bridge", ShapeKind.Box, P.Trim, new Vector3(0, 11, -28), new Vector3(12, 10, 7)),
                Part("Windows", ShapeKind.Box, P.Coal, new Vector3(0, 14, -24.4f), new Vector3(11, 1.2f, 0.2f)),
                Part("Funnel", ShapeKind.Cylinder, P.LighthouseRed, new Vector3(0, 18, -30), new Vector3(3, 5, 3)),
            ],
        };
        // Thirty containers: five rows, two layers, three abreast. The lower layer is centred at
        // 7.3, so its floor is at 6, the top of the hull. Rows are 10.5 apart for boxes 10 long,
        // and the first begins at z = -21, ahead of the bridge.
        for (int row = 0; row < 5; row++)
        {
            for (int layer = 0; layer < 2; layer++)
            {
                for (int col = -1; col <= 1; col++)
                {
                    // The sum can be negative (row 0, column -1, layer 0 gives -2), and a plain
                    // remainder would then index below zero. Mod brings it into range: with four
                    // colours, -2 becomes 2.
                    var c = P.Containers[Mod(row * 3 + col * 2 + layer * 5, P.Containers.Length)];
                    go.SetParentOf(Part("Container", ShapeKind.Box, c, new Vector3(col * 4.1f, 7.3f + layer * 2.7f, -16 + row * 10.5f), new Vector3(4, 2.6f, 10)));
                }
            }
        }
        return go;
    }

    private static GameObject Balloons()
    {
        var go = new GameObject("Balloons");
        for (int k = 0; k < 4; k++)
        {
            var b = Balloon(k);
            // Spreads the four at x = -27, -9, 9 and 27, at heights of 35 and 47 in turn, the last
            // two 12 metres forward. This must happen before the balloon's first update, when
            // Bobbing takes the position as its resting place.
            b.Transform.LocalPosition = new Vector3((k - 1.5f) * 18, 35 + (k & 1) * 12, (k & 2) * 6);
            go.SetParentOf(b);
        }
        return go;
    }

    private static GameObject OilRig()
    {
        var go = new GameObject("OilRig");
        for (int k = 0; k < 4; k++)
        {
            // The same corner scheme as the lookout tower: bit 0 chooses the side in x, bit 1 in
            // z. The legs run from 1 metre under water up into the deck.
            float x = (k & 1) == 0 ? -9 : 9, z = (k & 2) == 0 ? -9 : 9;
            go.SetParentOf(Part("Leg", ShapeKind.Cylinder, P.Rig, new Vector3(x, 8, z), new Vector3(2.4f, 18, 2.4f)));
        }
        go.SetParentOf(Part("Deck", ShapeKind.Box, P.Steel, new Vector3(0, 18, 0), new Vector3(26, 3, 26)));
        go.SetParentOf(Part("Derrick", ShapeKind.Cone, P.Rig, new Vector3(-4, 32, -3), new Vector3(7, 26, 7)));
        go.SetParentOf(Part("Quarters", ShapeKind.Box, P.Trim, new Vector3(6, 22.5f, 5), new Vector3(10, 6, 10)));
        go.SetParentOf(Part("Helipad", ShapeKind.Cylinder, P.Coal, new Vector3(6, 25.7f, 5), new Vector3(11, 0.4f, 11)));
        go.SetParentOf(Part("Flare", ShapeKind.Cone, P.Lava, new Vector3(14, 28, -10), new Vector3(1.6f, 3, 1.6f), surface: SurfaceKind.Glow));
        go.SetParentOf(Part("Boom", ShapeKind.Box, P.Rig, new Vector3(11, 24, -8), new Vector3(0.8f, 0.8f, 12), new Vector3(-30, 40, 0)));
        return go;
    }

    /// <summary>
    /// Keep, wall and towers all have their base at y = 10, the top of the crag, so a change to the
    /// crag's height moves all of them. The turf's top is at 10.5 and hides the joints.
    /// </summary>
    private static GameObject Castle()
    {
        var go = new GameObject("Castle")
        {
            With =
            [
                Part("Crag", ShapeKind.Cylinder, P.Stone, new Vector3(0, 5, 0), new Vector3(52, 10, 44)),
                Part("Turf", ShapeKind.Cylinder, WorldPalette.IslandGreens[0], new Vector3(0, 10.2f, 0), new Vector3(50, 0.6f, 42)),
                Part("Keep", ShapeKind.Box, P.Stone.Scale(0.9f), new Vector3(0, 19, -4), new Vector3(14, 18, 14)),
                Part("KeepRoof", ShapeKind.Cone, P.Roof, new Vector3(0, 31, -4), new Vector3(13, 6, 13)),
                Part("Wall", ShapeKind.Box, P.Stone.Scale(0.85f), new Vector3(0, 14, 10), new Vector3(30, 8, 2.5f)),
                Part("Gate", ShapeKind.Box, P.DarkTimber, new Vector3(0, 12.5f, 11.3f), new Vector3(4, 5, 0.2f)),
                Part("Flag", ShapeKind.Box, P.LighthouseRed, new Vector3(1.2f, 37, -4), new Vector3(2.4f, 1.4f, 0.1f)),
            ],
        };
        // Runs twice, for k = -1 and 1, and sets a tower at either end of the 30 metre wall.
        for (int k = -1; k <= 1; k += 2)
        {
            go.SetParentOf(Part("Tower", ShapeKind.Cylinder, P.Stone, new Vector3(k * 15, 17, 10), new Vector3(6, 14, 6)));
            go.SetParentOf(Part("Spire", ShapeKind.Cone, P.Roof, new Vector3(k * 15, 26.5f, 10), new Vector3(7, 5, 7)));
        }
        return go;
    }

    /// <summary>
    /// Mast and rag share the lean of -24 degrees, so the cloth stays in line with its mast; change
    /// both together.
    /// </summary>
    private static GameObject Shipwreck() => new("Shipwreck")
    {
        With =
        [
            Part("Hull", ShapeKind.Bevel, P.WoodHull.Scale(0.8f), new Vector3(0, 2, 0), new Vector3(11, 7, 38), new Vector3(8, 0, 22)),
            Part("Mast", ShapeKind.Cylinder, P.DarkTimber, new Vector3(3, 11, 3), new Vector3(0.8f, 18, 0.8f), new Vector3(0, 0, -24)),
            Part("Stump", ShapeKind.Cylinder, P.DarkTimber, new Vector3(0, 5, -6), new Vector3(0.6f, 6, 0.6f), new Vector3(12, 0, 8)),
            Part("Rag", ShapeKind.Box, P.Sail.Scale(0.85f), new Vector3(5.5f, 15, 3.2f), new Vector3(5, 4, 0.1f), new Vector3(0, 0, -24)),
            Part("Reef", ShapeKind.Rock, P.SeaRock, new Vector3(-7, 0.5f, 6), new Vector3(9, 4, 7)),
            Part("Reef", ShapeKind.Rock, P.SeaRock.Scale(0.9f), new Vector3(8, 0.4f, -8), new Vector3(7, 3, 6)),
        ],
    };

    private static GameObject FerrisPier()
    {
        // the pier runs along the line, so the wheel faces it
        var go = new GameObject("FerrisPier")
        {
            Euler = new Vector3(0, 90, 0),
            With =
            [
                Part("Deck", ShapeKind.Box, P.Timber, new Vector3(0, 5, 0), new Vector3(16, 1, 60)),
                Part("Hall", ShapeKind.Box, P.Trim, new Vector3(0, 9, -22), new Vector3(14, 7, 12)),
                Part("HallRoof", ShapeKind.Cone, P.BarrelBlue, new Vector3(0, 15, -22), new Vector3(12, 5, 12)),
                Part("Lights", ShapeKind.Box, P.Lamp, new Vector3(0, 5.7f, 0), new Vector3(16.2f, 0.3f, 60.2f), surface: SurfaceKind.Glow),
                Part("LegL", ShapeKind.Box, P.Steel, new Vector3(-1.5f, 15, 10), new Vector3(0.8f, 20, 0.8f), new Vector3(0, 0, 12)),
                Part("LegR", ShapeKind.Box, P.Steel, new Vector3(1.5f, 15, 10), new Vector3(0.8f, 20, 0.8f), new Vector3(0, 0, -12)),
            ],
        };
        // Four pairs of piles: k & 1 chooses the side and the whole-number division k / 2 the row,
        // giving z = -26, -9, 8 and 25. Dividing as a fraction would stagger the two sides.
        for (int k = 0; k < 8; k++)
        {
            go.SetParentOf(Part("Pile", ShapeKind.Cylinder, P.DarkTimber, new Vector3((k & 1) == 0 ? -7 : 7, 2, -26 + (k / 2) * 17), new Vector3(1, 6, 1)));
        }
        // the wheel turns about its axle, which runs across the pier
        var wheel = new GameObject("Wheel") { Position = new Vector3(0, 24, 10), Euler = new Vector3(0, 90, 0), Add = [new Turning { DegreesPerSecond = new Vector3(0, 0, 9) }] };
        // Segments on a circle of radius 11 need a length of 2 * 11 * tan(pi / 16), about 4.38, to
        // close the ring, and they are 4.4 long. Another radius or count calls for a new length.
        for (int k = 0; k < 16; k++)
        {
            // the rim: sixteen lit segments round the wheel
            float a = (k + 0.5f) * MathF.Tau / 16;
            // Turning the upright box by its own angle lays it along the circle. The half step in
            // the angle puts the joints, not the middles, where the spokes arrive.
            wheel.SetParentOf(Part("Rim", ShapeKind.Box, P.Lamp, new Vector3(MathF.Cos(a) * 11, MathF.Sin(a) * 11, 0), new Vector3(0.4f, 4.4f, 0.4f), new Vector3(0, 0, a * 180 / MathF.PI), surface: SurfaceKind.Glow));
        }
        wheel.SetParentOf(Part("Hub", ShapeKind.Cylinder, P.Steel, Vector3.Zero, new Vector3(2, 1.4f, 2), new Vector3(90, 0, 0)));
        for (int k = 0; k < 8; k++)
        {
            // Eight spokes, each 11 long and centred at 5.5, reach from hub to rim, with a car at
            // each outer end. All are children of the wheel, so its single turning component
            // carries them round.
            float a = k * MathF.Tau / 8;
            wheel.SetParentOf(Part("Spoke", ShapeKind.Box, P.Steel, new Vector3(MathF.Cos(a) * 5.5f, MathF.Sin(a) * 5.5f, 0), new Vector3(11, 0.3f, 0.3f), new Vector3(0, 0, a * 180 / MathF.PI)));
            wheel.SetParentOf(Part("Car", ShapeKind.Bevel, P.Balloon[k % P.Balloon.Length], new Vector3(MathF.Cos(a) * 11, MathF.Sin(a) * 11, 0), new Vector3(1.8f, 1.6f, 1.6f)));
        }
        go.SetParentOf(wheel);
        return go;
    }

    /// <summary>
    /// The main block reaches 5 metres below the water, so no underside shows.
    /// </summary>
    private static GameObject Iceberg() => new("Iceberg")
    {
        With =
        [
            Part("Berg", ShapeKind.Rock, P.Snow, new Vector3(0, 8, 0), new Vector3(40, 26, 32)),
            Part("Peak", ShapeKind.Rock, P.Snow.Scale(0.96f), new Vector3(-6, 22, 2), new Vector3(16, 18, 14)),
            Part("Shelf", ShapeKind.Cylinder, Color.Hex("#BAE6FD"), new Vector3(6, 1.2f, 10), new Vector3(44, 1, 30)),
            Part("Ice", ShapeKind.Rock, Color.Hex("#7DD3FC"), new Vector3(14, 6, 6), new Vector3(12, 12, 10)),
        ],
    };

    // ---- helpers

    /// <summary>One shape, drawn at <paramref name="size"/>; a solid one gets the collider of the same shape.</summary>
    internal static GameObject Part(string name, ShapeKind kind, Color color, Vector3 at, Vector3 size, Vector3 euler = default, bool solid = false, SurfaceKind surface = SurfaceKind.Flat)
    {
        var go = new GameObject(name)
        {
            Position = at,
            Euler = euler,
            Add = [new ShapeRenderer { Shape = kind, Color = color, Surface = surface, Size = size }],
        };
        // The collider goes on the same object as the renderer and so shares its position and
        // turn. A piece that is not solid gets none, and cars pass through it.
        if (solid)
        {
            go.AddComponent(ColliderFor(kind, size));
        }
        return go;
    }

    /// <summary>
    /// Chooses the collision shape. A cylinder takes the wider of its two flat axes, so an oval one
    /// collides a little outside what is drawn. A sphere takes its shortest axis and stays inside:
    /// a pumpkin of size (1, 0.78, 1) gets a radius of 0.39. Other kinds use a hull where
    /// ShapePoints has points for them, and a box of the same size where it has none.
    /// </summary>
    internal static Collider ColliderFor(ShapeKind kind, Vector3 size) => kind switch
    {
        ShapeKind.Cylinder => new CylinderCollider { Radius = MathF.Max(size.X, size.Z) / 2, Height = size.Y },
        ShapeKind.Sphere => new SphereCollider { Radius = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2 },
        ShapeKind.Wedge => new WedgeCollider { Size = size },
        _ when ShapePoints.For(kind) is { } points => new ConvexHullCollider { Points = Scaled(points, size) },
        _ => new BoxCollider { Size = size },
    };

    /// <summary>
    /// Multiplies axis by axis into a new array and leaves the input untouched, so one set of
    /// points can serve pieces of many sizes. For size (4, 0.8, 2.6) the point (0.5, 0.5, 0.5)
    /// becomes (2, 0.4, 1.3).
    /// </summary>
    internal static Vector3[] Scaled(Vector3[] points, Vector3 size)
    {
        var result = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            result[i] = points[i] * size;
        }
        return result;
    }

    /// <summary>A point on the ground to one side of the driving line, between <paramref name="near"/> and <paramref name="far"/> metres off it, more often near.</summary>
    internal static Vector3 NearTheLine(LevelFile level, Random rng, float near, float far)
    {
        var line = level.Path;
        // With no line to follow, any point in the square from the origin to far on X and Z will
        // do; near is not applied here.
        if (line.Count < 2)
        {
            return new Vector3(rng.NextSingle() * far, 0, rng.NextSingle() * far);
        }
        // Next excludes its upper bound, so the index ends at Count - 2 and line[i + 1] exists.
        int i = rng.Next(line.Count - 1);
        var a = line[i].At;
        var along = (line[i + 1].At - a) with { Y = 0 };
        // Unlike FindSpot, this must always return a point, so a stretch without direction is
        // treated as running along +Z. Without that, normalising would give NaN.
        if (along.LengthSquared() < 1e-4f)
        {
            along = Vector3.UnitZ;
        }
        along = Vector3.Normalize(along);
        var side = new Vector3(along.Z, 0, -along.X) * (rng.Next(2) == 0 ? -1 : 1);
        // Squaring this draw crowds points towards the line: with near 7 and far 60, the middle
        // draw 0.5 gives 7 + 53 * 0.25 = 20.25 metres, so half of all points fall within that
        // distance.
        float t = rng.NextSingle();
        // The shift of up to 8 metres along the line keeps props from lining up square to the
        // path's points.
        var at = a + side * (near + (far - near) * t * t) + along * (rng.NextSingle() * 16 - 8);
        return at with { Y = 0 };
    }

    /// <summary>
    /// A remainder that is never negative for positive n: -1 % 12 is -1 in C#, while Mod(-1, 12)
    /// gives 11. Callers index arrays with it, so n is an array's length and must not be zero.
    /// </summary>
    private static int Mod(int a, int n) => ((a % n) + n) % n;
}

/// <summary>Turns its object steadily about its own axes (windmill sails, turbine blades), in scaled time.</summary>
public sealed class Turning : Behaviour
{
    /// <summary>
    /// Rate about each own axis; a negative value turns the other way, and zero leaves the object
    /// still.
    /// </summary>
    public Vector3 DegreesPerSecond { get; set; }

    protected override void OnUpdate()
    {
        // Scaling by the frame's time makes the speed independent of the frame rate.
        var d = DegreesPerSecond * Engine.Time.DeltaTime;
        // The step is multiplied on the right, so it acts about the object's own axes after any
        // turn it already has; the Ferris wheel relies on this, being turned a quarter before it
        // spins. Normalising each frame stops rounding errors from building up and distorting the
        // rotation.
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Platform.Transform.FromEuler(d));
    }
}

/// <summary>Rises and sinks gently about where it was placed (a balloon, a ship at anchor), in scaled time.</summary>
public sealed class Bobbing : Behaviour
{
    /// <summary>
    /// Distance from the resting place to either extreme, so the whole travel is twice this: 1.2
    /// gives 2.4 metres.
    /// </summary>
    public float Amplitude { get; set; } = 1f;
    /// <summary>
    /// Seconds for one full rise and fall. It is a divisor below and must not be zero.
    /// </summary>
    public float Period { get; set; } = 6f;

    /// <summary>
    /// The resting place in the parent's space, round which the motion is reckoned.
    /// </summary>
    private Vector3 _home;
    /// <summary>
    /// A separate flag, because a zero position is a valid resting place and could not stand for
    /// "not yet taken".
    /// </summary>
    private bool _homed;

    protected override void OnUpdate()
    {
        // The place is taken on the first update and not at creation, since builders may still
        // move the object after making it, as Balloons does. From then on the position is
        // overwritten each frame, so moving the object from elsewhere has no lasting effect.
        if (!_homed)
        {
            _home = Transform.LocalPosition;
            _homed = true;
        }
        // The height comes from the clock and not from adding up steps, so no error gathers.
        // Objects with the same period therefore move in step, whenever they were made. With
        // amplitude 1.2 and period 7, the top is reached at 1.75 seconds.
        float t = (float)Engine.Time.Time;
        Transform.LocalPosition = _home + new Vector3(0, Amplitude * MathF.Sin(t * MathF.Tau / Period), 0);
    }
}
