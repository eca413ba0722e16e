/*
 * Runs the track editor scene in a headless host and works it as a player would, by keys, typed
 * text, pointer and gamepad. Each test opens its own host and then reads the result from
 * TrackEditor.Current, its Mode and its Model. Input takes effect only when a frame runs, so the
 * helpers pair each input with a frame. Driving, validating and racing are modes that last over
 * many frames, so the tests wait for the mode to change before they read a result. Tests that save
 * use their own temporary folder and list the levels back from it.
 */
using RampRush.Editor;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Scenes.Editor;

namespace RampRush.Game.Tests.Editor;

public class EditorSceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The editor exists only once its scene
    /// has loaded, so this waits for TrackEditor.Current and runs one more frame before handing the
    /// host over; after that the tests can use Current without a null check.
    /// </summary>
    private static HeadlessHost Open(string? dataDir = null, bool autopilot = false)
    {
        var h = HeadlessHost.Fresh(new GameApp(), dataDir, configure: o =>
        {
            o.Get<GameSettings>().Scene = EditorScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Offline = true;
            if (autopilot)
            {
                o.Get<GameSettings>().Autopilot = true;
            }
        });
        Assert.True(h.Until(() => TrackEditor.Current != null, 5), "the editor did not open");
        h.Frame();
        return h;
    }

    private static void Press(HeadlessHost h, Key key)
    {
        h.Engine.Input.Tap(key);
        h.Frame();
    }

    /// <summary>Three straights after the plot's own, and a finish 5 m before their end, by the keys.</summary>
    private static void ThreeStraightsAndAFinish(HeadlessHost h, TrackEditor editor)
    {
        // Every Enter places a piece with the tool the editor opens with and leaves the cursor
        // ready for the next one, so three presses make a joined road.
        for (int i = 0; i < 3; i++)
        {
            Press(h, Key.Enter);
        }

        for (int i = 0; i < 5; i++)
        {
            Press(h, Key.Down);
        }

        editor.SetTool("finish");
        Press(h, Key.Enter);
    }

    [Fact]
    public void Keys_build_a_track_that_validates_saves_and_reads_back_valid()
    {
        var dir = Directory.CreateTempSubdirectory("editor-test").FullName;
        using var h = Open(dir);
        var editor = TrackEditor.Current!;
        ThreeStraightsAndAFinish(h, editor);
        // Six elements: the start and the straight that an empty plot holds, the three straights
        // placed here, and the finish.
        Assert.Equal(6, editor.Model.Count);

        Press(h, Key.V);
        Assert.Equal(EditorMode.Validate, editor.Mode);
        // The mode returns to Edit whether the track passed or failed, so this wait shows only
        // that the run ended. The verdict is in LastValidation and in the medals.
        Assert.True(h.Until(() => editor.Mode == EditorMode.Edit, 60), "the validation did not end");
        Assert.StartsWith("Valid:", editor.LastValidation, StringComparison.Ordinal);
        Assert.NotNull(editor.Model.Medals);

        editor.Save();
        var saved = PlayerLevels.List(dir);
        // Single holds because the folder was created for this test and saved to once.
        var level = Assert.Single(saved);
        Assert.True(level.Valid, level.Problem);
        Assert.Equal("my_track.json", level.FileName);
        // Comparing the two saved texts covers the whole content at once, medals included.
        Assert.Equal(editor.Model.Save(), level.Model!.Save());
    }

    /// <summary>
    /// Builds, validates and saves a track, then races it twice. The host runs with the autopilot
    /// on, so the races are driven without any input, and the first one has to finish before there
    /// is a best time or a ghost to look for.
    /// </summary>
    [Fact]
    public void A_custom_race_keeps_its_best_under_the_level_hash_and_pays_no_coins()
    {
        var dir = Directory.CreateTempSubdirectory("editor-race").FullName;
        using var h = Open(dir, autopilot: true);
        var editor = TrackEditor.Current!;
        ThreeStraightsAndAFinish(h, editor);
        editor.Validate();
        Assert.True(h.Until(() => editor.Mode == EditorMode.Edit, 60), "the validation did not end");
        editor.Save();
        var level = PlayerLevels.List(dir).Single();
        string hash = CustomRace.Hash(level.Model!);
        // Read before the race, so that the comparison afterwards shows that neither the earnings
        // nor the career progress moved.
        int coins = PlayerPrefData.User_Earning, cleared = PlayerPrefData.Clear_CAREER_MODE_LEVEL;

        // Pending has to be set before the scene loads: it makes the same scene come up in Race
        // mode instead of Edit. It is set again before the second load.
        CustomRace.Pending = level;
        h.Engine.Scenes.LoadScene(EditorScene.Name);
        Assert.True(h.Until(() => TrackEditor.Current is { Mode: EditorMode.Race }, 5), "the race did not start");
        var key = "BestTime_Custom_" + hash;
        // The key appears when the run is finished, so waiting for it also waits for the end of
        // the race.
        Assert.True(h.Until(() => h.Engine.Prefs.HasKey(key), 60), "no best time under " + key);
        Assert.Equal(3, h.Engine.Prefs.GetInt("Medal_Custom_" + hash));
        Assert.Equal((coins, cleared), (PlayerPrefData.User_Earning, PlayerPrefData.Clear_CAREER_MODE_LEVEL));
        Assert.False(h.Engine.Prefs.HasKey("BestTime_CareerMode_0"));

        // the best run is the level's ghost, raced beside the car next time
        Assert.True(File.Exists(Path.Combine(dir, "ghosts", "custom_" + hash + ".ghost")), "no ghost file");
        CustomRace.Pending = level;
        h.Engine.Scenes.LoadScene(EditorScene.Name);
        Assert.True(h.Until(() => TrackEditor.Current is { Mode: EditorMode.Race }, 5), "the second race did not start");
        h.Seconds(1);
        var ghost = TrackEditor.Current!.GhostCar;
        // The ghost has to exist and also to have moved past Z 1 within the second, which a ghost
        // that is loaded but not played back would fail.
        Assert.NotNull(ghost);
        Assert.True(ghost.Transform.Position.Z > 1, $"the ghost stayed at {ghost.Transform.Position}");
    }

    [Fact]
    public void A_test_drive_comes_back_to_the_same_edits_and_undo_stack()
    {
        using var h = Open();
        var editor = TrackEditor.Current!;
        Press(h, Key.Enter);
        Press(h, Key.Enter);
        // The saved text and the undo count are both kept, since a drive could leave the track
        // alone and still add or lose undo steps.
        var before = editor.Model.Save();
        int undo = editor.Model.UndoCount;
        Press(h, Key.T);
        Assert.Equal(EditorMode.Drive, editor.Mode);
        var car = editor.DriveWorld.Child("TestCar");
        var from = car.Transform.Position;
        // SetKey holds the key down across frames, unlike a tap, so the car accelerates for the
        // whole 1.5 seconds. The key is released before the editor returns, or it would still be
        // down in edit mode.
        h.Engine.Input.SetKey(Key.Up, true);
        h.Seconds(1.5);
        h.Engine.Input.SetKey(Key.Up, false);
        Assert.True(car.Transform.Position.Z - from.Z > 3, $"the car drove from {from} to {car.Transform.Position}");
        Press(h, Key.T);
        Assert.Equal(EditorMode.Edit, editor.Mode);
        Assert.Equal(before, editor.Model.Save());
        Assert.Equal(undo, editor.Model.UndoCount);
        // Control stays down over both presses of Z, which undoes the two placed pieces: the count
        // goes from 4 back to the 2 of an empty plot.
        h.Engine.Input.SetKey(Key.LeftControl, true);
        Press(h, Key.Z);
        Press(h, Key.Z);
        h.Engine.Input.SetKey(Key.LeftControl, false);
        Assert.Equal(2, editor.Model.Count);
    }

    [Fact]
    public void Rename_takes_typed_text_until_Enter_and_the_save_goes_under_the_new_name()
    {
        var dir = Directory.CreateTempSubdirectory("editor-rename").FullName;
        using var h = Open(dir);
        var editor = TrackEditor.Current!;
        Assert.Equal(RampRush.Platform.UI.ClickResult.Clicked, h.Engine.UI.Click(editor.Ui.RenameButton.GameObject, out _));
        h.Frame();
        // One Backspace for each character of the name a new track starts with, so the typed text
        // replaces it and is not added to its end.
        for (int i = 0; i < "My Track".Length; i++)
        {
            Press(h, Key.Backspace);
        }

        h.Engine.Input.Type("Cliff Run");
        h.Frame();
        // keys typed into the name are not tools: no piece is placed
        Press(h, Key.Enter);
        // Enter ended the typing and was not taken as the place key, hence the count of 2: only
        // the start and the first straight.
        Assert.Equal("Cliff Run", editor.Model.Name);
        Assert.Equal(2, editor.Model.Count);
        editor.SetTool("finish");
        Press(h, Key.Enter);
        editor.Save();
        Assert.Equal("cliff_run.json", Assert.Single(PlayerLevels.List(dir)).FileName);
    }

    [Fact]
    public void A_jump_laid_with_the_number_keys_validates()
    {
        using var h = Open();
        var editor = TrackEditor.Current!;
        // The number keys pick a tool and each Enter places a piece of it: one with the opening
        // tool, one after Seven, one after Zero and three after One. The last three give the car
        // road to run on after the jump.
        Key[] keys = [Key.Enter, Key.Seven, Key.Enter, Key.Zero, Key.Enter, Key.One, Key.Enter, Key.Enter, Key.Enter];
        foreach (var k in keys)
        {
            Press(h, k);
        }

        for (int i = 0; i < 5; i++)
        {
            Press(h, Key.Down);
        }

        editor.SetTool("finish");
        Press(h, Key.Enter);
        editor.Validate();
        Assert.True(h.Until(() => editor.Mode == EditorMode.Edit, 60), "the validation did not end");
        Assert.StartsWith("Valid:", editor.LastValidation, StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_in_the_view_puts_the_piece_where_the_pointer_points_and_a_drag_moves_it()
    {
        using var h = Open();
        var editor = TrackEditor.Current!;
        var input = h.Engine.Input;
        editor.SetTool("block");
        // the camera looks at the cursor: the middle of the window points at it
        h.Seconds(1);
        // Taken before the pointer moves, as the cursor point follows the pointer afterwards.
        var aim = editor.CursorPoint;
        input.PointerPosition = input.ScreenSize / 2 + new System.Numerics.Vector2(1, 0);
        h.Frame();
        Assert.True(System.Numerics.Vector3.Distance(aim, editor.CursorPoint) < 1.5f, $"the pointer at the middle points at {editor.CursorPoint}, the camera at {aim}");
        // A click needs a frame with the button down and another with it up; the new piece is then
        // the last element.
        input.PointerDown = true;
        h.Frame();
        input.PointerDown = false;
        h.Frame();
        var placed = editor.Model.Elements[^1];
        Assert.Equal("block", placed.Data.Kind);

        // select it with a click, drag it 60 pixels to the right: it moves on the grid, one undo step
        editor.SetTool(null);
        // The button stays down from here to the end of the drag, so a single press both selects
        // the piece and starts to move it.
        input.PointerDown = true;
        h.Frame();
        Assert.Contains(placed.Id, editor.Selection);
        // Counted after the selection and before the first movement: six pointer moves must add
        // one undo step between them, not six.
        int steps = editor.Model.UndoCount;
        for (int i = 1; i <= 6; i++)
        {
            input.PointerPosition += new System.Numerics.Vector2(10, 0);
            h.Frame();
        }
        input.PointerDown = false;
        h.Frame();
        var moved = editor.Model.Get(placed.Id);
        // to the right on the screen: along the camera's right (the renderer shows +X on the right)
        Assert.True(System.Numerics.Vector3.Dot(moved.Pos - placed.Data.Pos, editor.EditorCamera.Transform.Right) > 0.5f, $"dragged right, moved from {placed.Data.Pos} to {moved.Pos}");
        Assert.Equal(steps + 1, editor.Model.UndoCount);
        // A value equal to its own rounding is a whole number, so the dragged piece is still on
        // the grid.
        Assert.Equal(MathF.Round(moved.Pos.X), moved.Pos.X);
    }

    [Fact]
    public void A_gamepad_places_turns_and_test_drives()
    {
        using var h = Open();
        var editor = TrackEditor.Current!;
        var input = h.Engine.Input;
        input.GamepadConnected = true;
        // The button is down for one frame and up for the next, so pressing the same one again
        // counts as a new press.
        void Button(GamepadButton b)
        {
            input.SetButton(b, true);
            h.Frame();
            input.SetButton(b, false);
            h.Frame();
        }
        Button(GamepadButton.South);
        Button(GamepadButton.RightShoulder);
        Assert.Equal("curve_left", editor.Tool);
        Button(GamepadButton.South);
        // The start, the first straight, the straight from the first press and the curve make 4.
        // The curve to the left turns by -15 degrees, and the D-pad press then takes the count
        // back to 3.
        Assert.Equal(4, editor.Model.Count);
        Assert.Equal(-15f, editor.Model.Elements[^1].Data.Rot.Y);
        Button(GamepadButton.DpadLeft);
        Assert.Equal(3, editor.Model.Count);
        Button(GamepadButton.Start);
        Assert.Equal(EditorMode.Drive, editor.Mode);
        Button(GamepadButton.Start);
        Assert.Equal(EditorMode.Edit, editor.Mode);
    }

    [Fact]
    public void A_track_the_autopilot_falls_off_is_refused_with_the_piece_selected()
    {
        using var h = Open();
        var editor = TrackEditor.Current!;
        Press(h, Key.Enter);
        // a ramp and nothing to land on: the line ends on its lip and the car flies off
        editor.SetTool("ramp");
        Press(h, Key.Enter);
        editor.SetTool("finish");
        editor.MoveCursor(new System.Numerics.Vector3(0, 0, 30));
        Press(h, Key.Enter);
        editor.Validate();
        // A failed validation also ends in Edit mode. The refusal shows in the text, in the
        // missing medals and in the one piece left selected for the player to look at.
        Assert.True(h.Until(() => editor.Mode == EditorMode.Edit, 60), "the validation did not end");
        Assert.StartsWith("Not valid", editor.LastValidation, StringComparison.Ordinal);
        Assert.Null(editor.Model.Medals);
        Assert.Single(editor.Selection);
    }
}
