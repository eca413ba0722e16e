/*
 * Checks the editor's track model without a scene, and the folder of player levels it is saved to.
 * Most model tests start from an empty plot, whose element 0 is the start and element 1 a straight
 * road, and add to it with Place. SnapRoad, JoinTo and OnGrid only work out where a piece would
 * go; the model changes when that data is passed to Place. Track changes go on one undo stack, and
 * saved texts are compared to show that two states are equal. The level tests write files to a
 * temporary folder and list them back.
 */
using System.Numerics;
using RampRush.Editor;
using RampRush.Levels;

namespace RampRush.Game.Tests.Editor;

public class TrackEditModelTests
{
    private static PieceData Tool(string id) => EditorTools.Template(id);

    /// <summary>
    /// Compares by distance, since positions that went through a rotation carry small rounding
    /// errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, found {actual}");

    /// <summary>A plot with three straights joined end to end after the first one.</summary>
    private static (TrackEditModel Model, List<int> Ids) Chain(int extra = 2)
    {
        // The list starts with the plot's own straight, and each further piece is snapped to the
        // exit, End(true), of the one before. Chain() therefore gives three roads and the start,
        // four elements, with two undo steps already on the stack.
        var m = TrackEditModel.Empty();
        var ids = new List<int> { m.Elements[1].Id };
        for (int i = 0; i < extra; i++)
        {
            ids.Add(m.Place(m.SnapRoad(Tool("road"), m.Get(ids[^1]).End(true)!.Value.Point)!));
        }

        return (m, ids);
    }

    [Fact]
    public void Road_pieces_snap_end_to_end_with_their_overlap_and_turn_on_at_a_curve()
    {
        var (m, ids) = Chain(1);
        var first = m.Get(ids[0]);
        var second = m.Get(ids[1]);
        Near(first.End(true)!.Value.Point, second.End(false)!.Value.Point);
        // the slabs overlap at the joint, so the surface has no seam
        Assert.Equal(2 * PieceData.JointOverlap, first.Pos.Z + first.Size.Z / 2 - (second.Pos.Z - second.Size.Z / 2), 3);

        // The aim is about 2.2 m off the open end and still snaps. The curve's entry must land on
        // the road's end itself, not on the point aimed at.
        var curve = m.SnapRoad(Tool("curve_right"), second.End(true)!.Value.Point + new Vector3(2, 0, 1))!;
        Assert.Equal(15f, curve.Rot.Y, 3);
        Near(second.End(true)!.Value.Point, curve.End(false)!.Value.Point);

        // far from every open end, nothing to snap to
        Assert.Null(m.SnapRoad(Tool("road"), new Vector3(100, 0, 100)));
        // a joined end is not open: the end between the two straights takes no piece
        Assert.DoesNotContain(m.OpenEnds(), e => Vector3.Distance(e.Point, first.End(true)!.Value.Point) < 0.1f);
    }

    /// <summary>
    /// A negative pitch climbs. 14.036 degrees is the angle whose tangent is 0.25, a rise of one in
    /// four.
    /// </summary>
    [Theory]
    [InlineData("slope_up", -10f)]
    [InlineData("ramp", -14.036f)]
    public void A_piece_joined_after_a_climb_leads_on_at_its_slope(string tool, float exitPitch)
    {
        var m = TrackEditModel.Empty();
        var road = m.Get(m.Elements[1].Id);
        var placed = m.SnapRoad(Tool(tool), road.End(true)!.Value.Point)!;
        Assert.Equal(exitPitch, placed.End(true)!.Value.Pitch, 2);
        // The climbing piece was never placed, so the model has no open end there to snap to;
        // JoinTo takes the end directly.
        var next = TrackEditModel.JoinTo(Tool("road"), placed.End(true)!.Value);
        Near(placed.End(true)!.Value.Point, next.End(false)!.Value.Point);
        Assert.Equal(exitPitch, next.Rot.X, 2);
    }

    [Fact]
    public void The_palette_has_a_tool_for_every_kind_a_level_file_names_and_each_tool_saves_as_a_level_reads()
    {
        // A kind added to the loader without a palette tool fails here.
        foreach (var kind in LevelLoader.PieceKindNames)
        {
            Assert.Contains(EditorTools.All, t => t.Template.Role == ElementRole.Piece && t.Template.Kind == kind);
        }

        var m = TrackEditModel.Empty();
        foreach (var tool in EditorTools.All)
        {
            // X grows with the element count, 20 for each, which spreads the pieces out. Placing
            // the start tool replaces the plot's start, so the count does not grow for that one.
            m.Place(EditorTools.OnGrid(tool.Template, new Vector3(m.Count * 20, 0, 50), 0));
        }

        var back = TrackEditModel.Load(m.Save(), "all.json");
        Assert.Equal(m.Save(), back.Save());
    }

    [Fact]
    public void A_landing_goes_a_jump_ahead_of_the_lip_with_its_high_end_at_the_lip_height()
    {
        var m = TrackEditModel.Empty();
        var road = m.Get(m.Elements[1].Id);
        var ramp = m.SnapRoad(Tool("ramp"), road.End(true)!.Value.Point)!;
        m.Place(ramp);
        var lip = ramp.End(true)!.Value;
        // Aimed at the lip, a landing does not join it as a road would: it is put JumpGap further
        // on along Z. It lies back to front, so End(true) is the high end facing the car and
        // End(false) is the low end on the ground, further away.
        var landing = m.SnapRoad(Tool("landing"), lip.Point)!;
        var high = landing.End(true)!.Value.Point;
        Near(lip.Point + new Vector3(0, 0, TrackEditModel.JumpGap), high);
        Assert.Equal(0f, landing.End(false)!.Value.Point.Y, 2);
        Assert.True(landing.End(false)!.Value.Point.Z > high.Z, "the low end lies beyond the high one");
    }

    [Fact]
    public void Other_pieces_sit_on_the_grid_at_their_height_above_the_surface()
    {
        // X and Z round to whole numbers, 3.4 to 3 and 7.6 to 8, while Y is the surface height
        // plus the tool's own: 0 + 3.5 for the hammer, 40 + 1 for the coin.
        var hammer = EditorTools.OnGrid(Tool("hammer"), new Vector3(3.4f, 0, 7.6f), 90);
        Assert.Equal(new Vector3(3, 3.5f, 8), hammer.Pos);
        Assert.Equal(90f, hammer.Rot.Y);
        var coin = EditorTools.OnGrid(Tool("coin"), new Vector3(-0.6f, 40, 0.2f), 0);
        Assert.Equal(new Vector3(-1, 41, 0), coin.Pos);
    }

    [Fact]
    public void Rotating_a_group_turns_it_about_its_middle_in_steps_that_wrap()
    {
        var m = TrackEditModel.Empty();
        int a = m.Place(Tool("block") with { Pos = new Vector3(-2, 0.75f, 0) });
        int b = m.Place(Tool("block") with { Pos = new Vector3(2, 0.75f, 0) });
        // The middle of the pair is (0, 0.75, 0). A quarter turn about it takes the block at X -2
        // to Z 2 and the other to Z -2, and each block also turns by 90 itself.
        m.Rotate([a, b], 90);
        Near(new Vector3(0, 0.75f, 2), m.Get(a).Pos);
        Near(new Vector3(0, 0.75f, -2), m.Get(b).Pos);
        Assert.Equal(90f, m.Get(a).Rot.Y);
        // 90 + 15 + 90 + 90 is 285, which wraps to -75. A single block is its own middle, so its
        // position stays.
        m.Rotate([a], 15);
        m.Rotate([a], 90);
        m.Rotate([a], 90);
        Assert.Equal(-75f, m.Get(a).Rot.Y);
        Near(new Vector3(0, 0.75f, 2), m.Get(a).Pos);
    }

    [Fact]
    public void Group_moves_duplicates_and_deletes_undo_and_redo_in_order()
    {
        var (m, ids) = Chain();
        var before = m.Save();
        m.Move(ids, new Vector3(0, 0, 5));
        var copies = m.Duplicate(ids, new Vector3(20, 0, 0));
        m.Delete([ids[1], copies[0]]);
        int finish = m.Place(Tool("finish") with { Pos = new Vector3(0, 2.5f, 20) });
        var after = m.Save();
        // Two steps come from Chain and one each from the move, the duplicate, the delete and the
        // finish, however many pieces a step touched. The count is four elements, plus three
        // copies, less two deleted, plus the finish.
        Assert.Equal(2 + 4, m.UndoCount);
        Assert.Equal(4 + 3 - 2 + 1, m.Count);

        // Only the four steps made here are undone, which leaves the chain as it was when its text
        // was taken.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(m.Undo());
        }

        Assert.Equal(before, m.Save());
        // Undoing the delete must bring a piece back under its old id and in its old place in the
        // list, because callers hold on to ids.
        Assert.Equal(ids, m.Elements.Where(e => e.Data.Role == ElementRole.Piece).Select(e => e.Id));
        while (m.Redo()) { }
        Assert.Equal(after, m.Save());
        Assert.True(m.TryGet(finish, out _));

        // a new change after an undo drops what could have been redone
        m.Undo();
        m.Place(Tool("coin"));
        Assert.False(m.Redo());
    }

    [Fact]
    public void A_second_start_or_finish_replaces_the_first_and_undo_brings_it_back()
    {
        // The replaced start has to return with the same id and at index 0, where the other tests
        // expect to find it.
        var m = TrackEditModel.Empty();
        var oldStart = m.Start!.Value;
        m.Place(Tool("start") with { Pos = new Vector3(5, 0.6f, 5) });
        Assert.Single(m.Elements, e => e.Data.Role == ElementRole.Start);
        Assert.Equal(new Vector3(5, 0.6f, 5), m.Start!.Value.Data.Pos);
        m.Undo();
        Assert.Equal(oldStart, m.Start!.Value);
        Assert.Equal(0, m.IndexOf(oldStart.Id));
    }

    [Fact]
    public void The_undo_stack_holds_more_than_a_thousand_steps()
    {
        var m = TrackEditModel.Empty();
        int id = m.Place(Tool("block"));
        // Moves of the same piece are not merged: 1500 moves and the placing make 1501 steps.
        // Undoing 1500 leaves only the placing, so the block is back at its template position.
        for (int i = 0; i < 1500; i++)
        {
            m.Move([id], new Vector3(1, 0, 0));
        }

        Assert.Equal(1501, m.UndoCount);
        for (int i = 0; i < 1500; i++)
        {
            Assert.True(m.Undo());
        }

        Assert.Equal(Tool("block").Pos, m.Get(id).Pos);
    }

    [Fact]
    public void A_saved_track_reads_back_the_same_with_its_start_and_medals()
    {
        var (m, _) = Chain();
        m.Place(Tool("finish") with { Pos = new Vector3(0, 2.5f, 20) });
        m.Place(Tool("coin") with { Pos = new Vector3(0, 1, 10) });
        m.Place(Tool("slider") with { Pos = new Vector3(2, 0.8f, 14) });
        m.Place(Tool("start") with { Pos = new Vector3(0, 0.6f, -1), Rot = new Vector3(0, 0, 0) });
        // The medal times come from this one and round up to a tenth: 12.34 × 1.03 = 12.71 gives
        // 12.8, × 1.15 = 14.19 gives 14.2, and × 1.35 = 16.66 gives 16.7.
        m.MarkValid(12.34f);
        var text = m.Save();

        var back = TrackEditModel.Load(text, "mine.json");
        Assert.Equal(text, back.Save());
        Assert.Equal(12.34f, back.ValidatedTime);
        // the shipped levels' rule: gold 3 %, silver 15 %, bronze 35 % over the autopilot, its own time the author's
        Assert.Equal((12.8f, 14.2f, 16.7f, 12.34f), (back.Medals!.Gold, back.Medals.Silver, back.Medals.Bronze, back.Medals.Author));
        Assert.Equal(new Vector3(0, 0.6f, -1), back.Start!.Value.Data.Pos);

        // any change to the track takes the validation away
        back.Move([back.Elements[0].Id], Vector3.UnitX);
        Assert.Null(back.ValidatedTime);
        Assert.Null(back.Medals);
        // The medals must be gone from the saved text as well, so it is read with the game's own
        // level loader.
        Assert.Null(LevelLoader.Parse(back.Save(), "mine.json").Medals);
    }

    /// <summary>
    /// Each case replaces a piece of the saved text, so the first string must match what Save
    /// writes to the letter; otherwise nothing is damaged and no exception comes.
    /// </summary>
    [Theory]
    [InlineData("\"version\": 1", "\"version\": 2", "editor: version 2 is not one this game reads")]
    [InlineData("\"yaw\": 0.0", "\"yaw\": \"NaN\"", "editor: start and yaw must be finite")]
    [InlineData("\"version\": 1", "\"version\": 1, \"autopilot\": -3", "editor: autopilot time -3")]
    public void A_damaged_editor_field_is_refused_with_what_is_wrong(string from, string to, string message)
    {
        var (m, _) = Chain();
        m.Place(Tool("finish") with { Pos = new Vector3(0, 2.5f, 20) });
        var text = m.Save().Replace(from, to, StringComparison.Ordinal);
        var e = Assert.Throws<LevelFormatException>(() => TrackEditModel.Load(text, "shared.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("shared.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_line_runs_from_the_start_along_the_joined_road_and_over_a_jump()
    {
        var m = TrackEditModel.Empty();
        var road = m.Get(m.Elements[1].Id);
        int ramp = m.Place(m.SnapRoad(Tool("ramp"), road.End(true)!.Value.Point)!);
        var lip = m.Get(ramp).End(true)!.Value;
        // a landing ramp 14 m past the lip, its high end towards the car
        var landing = Tool("landing");
        // With the piece at the origin, its rotated upper edge is the offset from its centre to
        // that edge. Subtracting the offset sets the edge 14 m past the lip at ground level, and
        // the last term lifts it by 1.5.
        var high = landing with { Pos = Vector3.Zero };
        var localTop = new Vector3(0, high.Size.Y / 2, high.Size.Z / 2);
        var at = new Vector3(0, 0, lip.Point.Z + 14) - Vector3.Transform(localTop, high.Rotation) + new Vector3(0, 1.5f, 0);
        int land = m.Place(landing with { Pos = TrackEditModel.Round(at) });
        // The road goes on from End(false), the low end, since the car meets the landing's high
        // end first.
        int after = m.Place(TrackEditModel.JoinTo(Tool("road"), m.Get(land).End(false)!.Value));

        // The points and the piece ids run in parallel: pieces[i] is the piece that point i lies
        // on.
        var path = CentreLine.Build(m, out var pieces);
        Assert.Equal(m.Start!.Value.Data.Pos, path[0].At);
        Assert.Equal(pieces.Count, path.Count);
        // FindIndex gives -1 when no point is in the air, and 0 would be the start itself, so a
        // real take-off is above 0. It must belong to the ramp.
        int jump = path.FindIndex(p => p.Air);
        Assert.True(jump > 0, "the line marks the take-off");
        Assert.Equal(ramp, pieces[jump]);
        Assert.Equal(after, pieces[^1]);
        Assert.Equal(0f, path[^1].Speed);
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second.At.Z > p.First.At.Z), "the line runs on along +Z");
    }
}

public class PlayerLevelsTests
{
    /// <summary>
    /// MarkValid takes the time as given, so a validated level can be made here without a drive.
    /// </summary>
    private static string Valid()
    {
        var m = TrackEditModel.Empty();
        m.Place(EditorTools.Template("finish") with { Pos = new System.Numerics.Vector3(0, 2.5f, 4) });
        m.MarkValid(5);
        return m.Save();
    }

    [Theory]
    [InlineData("broken.json", "{ \"name\": ", "broken.json: line")]
    [InlineData("far.json", "[0.0, 0.6, 0.0]", "lies out of range")]
    [InlineData("newer.json", "\"version\": 1", "editor: version 7 is not one this game reads")]
    [InlineData("null.json", "null", "null.json: the file holds no level")]
    public void A_damaged_or_out_of_range_file_copied_in_is_refused_with_its_reason_and_the_rest_still_list(string file, string cut, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("player-levels").FullName;
        var folder = PlayerLevels.Folder(dir);
        Directory.CreateDirectory(folder);
        var good = Valid();
        File.WriteAllText(Path.Combine(folder, "good.json"), good);
        // The second argument has two uses: for the broken and null files it is the whole content,
        // for the other two it is the text in a good level that gets replaced.
        string bad = file switch
        {
            "broken.json" => cut,
            "far.json" => good.Replace(cut, "[0.0, 0.6, 90000.0]", StringComparison.Ordinal),
            "newer.json" => good.Replace(cut, "\"version\": 7", StringComparison.Ordinal),
            _ => cut,
        };
        File.WriteAllText(Path.Combine(folder, file), bad);
        var warnings = new List<string>();

        var levels = PlayerLevels.List(dir, warnings.Add);

        // A refused file stays in the list, in ordinal order of file name, with no model and a
        // reason, so one bad file does not hide the others.
        Assert.Equal(new[] { file, "good.json" }.Order(StringComparer.Ordinal), levels.Select(l => l.FileName));
        var refused = levels.Single(l => l.FileName == file);
        Assert.Null(refused.Model);
        Assert.Contains(reason, refused.Problem, StringComparison.Ordinal);
        Assert.Contains(warnings, w => w.Contains(file, StringComparison.Ordinal));
        Assert.True(levels.Single(l => l.FileName == "good.json").Valid);
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_refused_unread()
    {
        var dir = Directory.CreateTempSubdirectory("player-levels").FullName;
        Directory.CreateDirectory(PlayerLevels.Folder(dir));
        // A space is one byte in the file, so this is a single byte over the cap.
        File.WriteAllText(Path.Combine(PlayerLevels.Folder(dir), "huge.json"), new string(' ', PlayerLevels.FileCap + 1));
        var level = Assert.Single(PlayerLevels.List(dir));
        Assert.Null(level.Model);
        Assert.NotNull(level.Problem);
    }

    /// <summary>
    /// Letters become lower case, each run of other characters becomes one underscore, and
    /// underscores at the ends go. So the path loses its dots and slashes, Ü and ï count as other
    /// characters, and a name with nothing left becomes track.
    /// </summary>
    [Theory]
    [InlineData("My Track", "my_track.json")]
    [InlineData("  ../../etc/passwd ", "etc_passwd.json")]
    [InlineData("Ünïcode? ***", "n_code.json")]
    [InlineData("///", "track.json")]
    public void Level_names_make_plain_file_names_inside_the_folder(string name, string file) =>
        Assert.Equal(file, PlayerLevels.FileNameFor(name));

    [Fact]
    public void The_content_hash_ignores_the_name_and_the_editor_fields_but_not_the_track()
    {
        var a = TrackEditModel.Load(Valid(), "a.json");
        var b = TrackEditModel.Load(Valid(), "b.json");
        b.Name = "Another name";
        Assert.Equal(PlayerLevels.ContentHash(a.ToLevel()), PlayerLevels.ContentHash(b.ToLevel()));
        // Element 0 is the start, so moving it by one along X changes the track itself.
        b.Move([b.Elements[0].Id], System.Numerics.Vector3.UnitX);
        Assert.NotEqual(PlayerLevels.ContentHash(a.ToLevel()), PlayerLevels.ContentHash(b.ToLevel()));
    }
}
