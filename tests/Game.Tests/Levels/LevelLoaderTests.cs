/*
 * Checks how one level file becomes a level, and the message given when it is refused. All tests
 * but the last start from Tiny, a small valid text: they hand it to LevelLoader.Parse as it stands
 * or first swap fragments of it with string.Replace. Parse also takes a file name, which supplies
 * the level number and the expected mode and opens the error message. The Damaged table feeds the
 * rejection theory, so another kind of error usually needs only a row. The last test goes through
 * Load, with a path that does not exist.
 */
using RampRush.Levels;

namespace RampRush.Game.Tests.Levels;

public class LevelLoaderTests
{
    // A small valid level; each damaged case below edits one spot of it.
    private const string Tiny = """
        {
          // comments and trailing commas are allowed in hand-edited files
          "name": "Tiny", "mode": "Career", "reward": 10,
          "pieces": [ { "kind": "road", "pos": [0, -0.25, 10], "rot": [0, 0, 0], "size": [8, 0.5, 30] }, ],
          "coins": [[0, 1, 5]],
          "fail": [ { "kind": "void", "pos": [0, -2, 40], "rot": [0, 0, 0], "size": [10, 4, 10] } ],
          "finish": { "pos": [0, 2.5, 20], "rot": [0, 0, 0], "size": [10, 5, 2] },
          "path": [ { "at": [0, 0.6, 0], "speed": 10 },
                    { "at": [0, 0.6, 24], "speed": 0 } ],
        }
        """;

    [Fact]
    public void Parses_a_valid_level_with_comments_and_trailing_commas()
    {
        var level = LevelLoader.Parse(Tiny, "career_03.json");

        // The 3 comes from career_03.json; the other values are in the text.
        Assert.Equal(("Tiny", LevelMode.Career, 3, 10), (level.Name, level.Mode, level.Number, level.Reward));
        Assert.Equal(PieceKind.Road, level.Pieces[0].Kind);
        Assert.Equal(FailKind.Void, level.Fail[0].Kind);
        Assert.Equal(2, level.Path.Count);
        // The road's centre is at y = -0.25 and it is 0.5 thick, so its top is at 0. The point x =
        // 1, z = 12 lies inside its 8 by 30 area.
        Assert.Equal(0f, level.Pieces[0].SurfaceHeightAt(1, 12)!.Value, 3);
    }

    public static TheoryData<string, string, string, string> Damaged => new()
    {
        { "career_01.json", "\"kind\": \"road\"", "\"kind\": \"rood\"", "pieces[0]: unknown kind \"rood\"" },
        { "career_01.json", "\"kind\": \"road\"", "\"kind\": \"water\"", "pieces[0]: \"water\" is a fail kind" },
        { "career_01.json", "\"kind\": \"void\"", "\"kind\": \"lava\"", "fail[0]: unknown kind \"lava\"" },
        { "career_01.json", "\"finish\": { \"pos\": [0, 2.5, 20], \"rot\": [0, 0, 0], \"size\": [10, 5, 2] },", "", "finish is missing" },
        { "career_01.json", "[8, 0.5, 30]", "[8, 0, 30]", "pieces[0]: size [8, 0, 30] must be positive" },
        { "career_01.json", "[10, 5, 2]", "[10, -5, 2]", "finish: size" },
        { "career_01.json", "{ \"at\": [0, 0.6, 24], \"speed\": 0 }", "", "path has 1 point(s)" },
        { "career_01.json", "[[0, 1, 5]]", "[[0, \"NaN\", 5]]", "coins[0] is not a finite position" },
        { "career_01.json", "[0, 0.6, 24]", "[0, \"Infinity\", 24]", "path[1] is not a finite position" },
        { "career_01.json", "\"speed\": 10", "\"speed\": \"NaN\"", "path[0]: speed" },
        { "career_01.json", "\"reward\": 10", "\"reward\": -5", "reward -5 is negative" },
        { "career_01.json", "\"reward\": 10", "\"reward\": 10, \"setting\": \"moon\"", "setting \"moon\" is not one of meadow, forest" },
        { "career_01.json", "\"reward\": 10", "\"reward\": 10, \"sky\": \"Night\"", "sky \"Night\" is not one of day, morning" },
        { "gt_02.json", "", "", "mode \"Career\" does not match the file name (expected \"GT\")" },
        { "career_01.json", "\"Career\"", "\"Rally\"", "mode \"Rally\" is not" },
        { "career_01.json", "\"Tiny\"", "\"  \"", "name is missing" },
        { "career_01.json", "\"speed\": 10 },", "\"speed\": 10 }", "line 9:" },
        { "career_01.json", "[[0, 1, 5]]", "[[0, 1]]", "line 5: expected 3 numbers, found 2" },
        { "career_01.json", "\"finish\":", "\"finsh\":", "line 7: The JSON property 'finsh'" },
        { "career_01.json", "\"speed\": 0 }", "\"speed\": 0, \"air\": true }", "path ends in the air" },
        { "career_01.json", "[ { \"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }, ]", "null", "has no pieces" },

        { "career_01.json", "\"size\": [8, 0.5, 30] }", "\"size\": [8, 0.5, 30], \"period\": 2 }", "pieces[0]: period, phase and travel are for hammers, bars and sliders only" },
        { "career_01.json", "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }", "\"kind\": \"hammer\", \"pos\": [0, 3, 10], \"rot\": [0, 0, 0], \"size\": [1.6, 6, 1.6], \"period\": 0 }", "pieces[0]: period 0 must be a positive number" },
        { "career_01.json", "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }", "\"kind\": \"slider\", \"pos\": [0, 1, 10], \"rot\": [0, 0, 0], \"size\": [2, 1.5, 2], \"phase\": 1.5 }", "pieces[0]: phase 1.5 must be between 0 and 1" },

        // finite but absurd: each number has a sane range, named with its field and value
        { "career_01.json", "[8, 0.5, 30]", "[3e38, 0.5, 30]", "pieces[0]: size 3E+38 is out of range (0 to 10000)" },
        { "career_01.json", "[0, -0.25, 10]", "[0, -0.25, 1e30]", "pieces[0]: pos 1E+30 is out of range" },
        { "career_01.json", "\"rot\": [0, 0, 0], \"size\": [8", "\"rot\": [0, 1e20, 0], \"size\": [8", "pieces[0]: rot 1E+20 is out of range" },
        { "career_01.json", "[[0, 1, 5]]", "[[0, 1, 5e9]]", "coins[0] 5E+09 is out of range" },
        { "career_01.json", "\"speed\": 10", "\"speed\": 3e38", "path[0]: speed 3E+38 is out of range" },
        { "career_01.json", "\"reward\": 10", "\"reward\": 2000000000", "reward 2000000000 is out of range" },
        { "career_01.json", "[10, 4, 10]", "[10, 4, 1e9]", "fail[0]: size 1E+09 is out of range" },

        // kickers, signs and the author time
        { "career_01.json", "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }", "\"kind\": \"kicker\", \"pos\": [0, 1, 10], \"rot\": [0, 0, 0], \"size\": [8, 2, 40] }", "pieces[0]: a kicker's lip angle 5.7° (2 atan(height / length)) must be 10° to 45°" },
        { "career_01.json", "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }", "\"kind\": \"kicker\", \"pos\": [0, 3, 10], \"rot\": [0, 0, 0], \"size\": [8, 6, 6] }", "pieces[0]: a kicker's lip angle 90° (2 atan(height / length)) must be 10° to 45°" },
        { "career_01.json", "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }", "\"kind\": \"sign\", \"pos\": [0, 3, 10], \"rot\": [0, 0, 0], \"size\": [9, 6, 0.3] }", "pieces[0]: a sign's trick \"\" is not one of backflip, frontflip, barrel roll, flat spin, flip roll" },
        { "career_01.json", "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }", "\"kind\": \"sign\", \"pos\": [0, 3, 10], \"rot\": [0, 0, 0], \"size\": [9, 6, 0.3], \"trick\": \"moonwalk\" }", "pieces[0]: a sign's trick \"moonwalk\" is not one of" },
        { "career_01.json", "\"size\": [8, 0.5, 30] }", "\"size\": [8, 0.5, 30], \"trick\": \"backflip\" }", "pieces[0]: trick is for signs only" },
        { "career_01.json", "\"reward\": 10", "\"reward\": 10, \"medals\": { \"gold\": 30, \"silver\": 36, \"bronze\": 45, \"author\": 31 }", "medals: author 31 must be a positive time no slower than gold 30" },
        { "career_01.json", "\"reward\": 10", "\"reward\": 10, \"medals\": { \"gold\": 30, \"silver\": 36, \"bronze\": 45, \"author\": -1 }", "medals: author -1 must be" },
    };

    /// <summary>
    /// The lip angle is 2 atan(height / length), as the Damaged rows quote it: 2 / 40 gives 5.7°
    /// and 6 / 6 gives 90°, both refused. Here 3.4 / 12.689 gives 30°, inside the range of 10° to
    /// 45°.
    /// </summary>
    [Fact]
    public void AKickerRisesAlongItsArcFromFlatToItsLipAndASignNamesItsTrick()
    {
        // 30° lip: length = height / tan(15°).
        var json = Tiny.Replace("\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }",
            "\"kind\": \"road\", \"pos\": [0, -0.25, 10], \"rot\": [0, 0, 0], \"size\": [8, 0.5, 30] }, { \"kind\": \"kicker\", \"pos\": [0, 1.7, 30], \"rot\": [0, 0, 0], \"size\": [8, 3.4, 12.689] }, "
            + "{ \"kind\": \"sign\", \"pos\": [0, 3, 5], \"rot\": [0, 0, 0], \"size\": [9.6, 6, 0.3], \"trick\": \"flat spin\" }")
            .Replace("\"reward\": 10", "\"reward\": 10, \"medals\": { \"gold\": 30, \"silver\": 36, \"bronze\": 45, \"author\": 29.1 }");

        var level = LevelLoader.Parse(json, "career_01.json");
        // The added pieces follow the road, so the kicker is piece 1 and the sign piece 2.
        var kicker = level.Pieces[1];

        Assert.Equal(PieceKind.Kicker, kicker.Kind);
        Assert.Equal(30f, kicker.LipAngle, 1);
        // The kicker runs from z = 30 - 6.34 to 30 + 6.34, and sampling 0.01 inside avoids asking
        // exactly on the edge. Its centre is at y = 1.7 and it is 3.4 high, so the foot is at 0.
        Assert.Equal(0f, kicker.SurfaceHeightAt(0, 30 - 12.689f / 2 + 0.01f)!.Value, 2);   // flat at its foot
        // Only one decimal here: on a 30° slope, 0.01 back from the edge is already about 0.006
        // below the lip.
        Assert.Equal(3.4f, kicker.SurfaceHeightAt(0, 30 + 12.689f / 2 - 0.01f)!.Value, 1); // the lip
        float mid = kicker.SurfaceHeightAt(0, 30)!.Value;
        // A straight ramp would be at 1.7 here; a circular arc with a radius of 12.689 / sin 30°,
        // about 25.4, is at about 0.81.
        Assert.InRange(mid, 0.5f, 1.7f);   // an arc: under the straight line from foot to lip
        // x = 5 is outside the half width of 4, and off the piece the answer is null rather than a
        // height of 0.
        Assert.Null(kicker.SurfaceHeightAt(5, 30));
        Assert.True(kicker.IsDrivable);
        Assert.Equal((PieceKind.Sign, "flat spin"), (level.Pieces[2].Kind, level.Pieces[2].Trick));
        Assert.Equal(29.1f, level.Medals!.Author);
        // Lower times win: 29 is under 29.1, 29.5 is not.
        Assert.True(level.Medals.BeatsAuthor(29f) && !level.Medals.BeatsAuthor(29.5f));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Rejects_a_damaged_file_naming_file_and_problem(string fileName, string find, string replace, string problem)
    {
        // Guards the table: if Tiny is edited and a find text no longer occurs, Replace would
        // change nothing and the row would test an undamaged level.
        Assert.Contains(find, Tiny);
        // string.Replace throws on an empty search text, so the row that differs only by file name
        // skips it.
        var json = find == "" ? Tiny : Tiny.Replace(find, replace);

        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(json, fileName));

        Assert.StartsWith(fileName + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_level_of_more_pieces_than_the_cap_is_refused_at_once_with_a_clear_error()
    {
        var piece = "{ \"kind\": \"block\", \"pos\": [0, 1, 10], \"rot\": [0, 0, 0], \"size\": [1, 1, 1] }, ";
        // These blocks go in front of Tiny's own road, so the total is MaxPieces + 1 + 1, the
        // MaxPieces + 2 expected in the message.
        var many = string.Concat(Enumerable.Repeat(piece, LevelLoader.MaxPieces + 1));
        var json = Tiny.Replace("\"pieces\": [ ", "\"pieces\": [ " + many, StringComparison.Ordinal);

        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(json, "career_01.json"));

        Assert.Contains($"pieces: {LevelLoader.MaxPieces + 2} entries, more than the {LevelLoader.MaxPieces} a level may hold", e.Message);
    }

    [Fact]
    public void Load_names_a_file_that_cannot_be_read()
    {
        // The directory does not exist, so the failed read has to surface as the loader's own
        // exception type, with the bare file name and not the full path.
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "gt_09.json")));
        Assert.StartsWith("gt_09.json: cannot be read", e.Message);
    }
}
