/*
 * Assembles the gameplay scene in code and wires it together. Build makes the level roots,
 * vehicles, cameras, screens and effects as plain objects, then passes references to them into one
 * GamePlayManager, whose object goes into the scene after the others. Levels reads the catalog on
 * first use and keeps it in a static field, so a later build of the scene reuses it until
 * ResetStatics clears it. Vehicle makes one drivable car and serves the build for each entry of
 * the vehicle catalog. Level roots and vehicles start switched off, and a level's contents appear
 * when its root is switched on.
 */
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Particles;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Vehicles;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// The gameplay scene "GamePlay": every level of both modes and every vehicle (all inactive until
/// the controller picks one of each), the start points, the intro and driving cameras, the
/// on-screen controls, the HUD, the panels, the loading bar and the sound manager.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// Null means the files have not been read yet; the Levels getter fills it.
    /// </summary>
    private static LevelCatalog? _levels;

    /// <summary>
    /// Makes the next read of Levels load the files again, and log their errors again.
    /// </summary>
    static void ResetStatics() => _levels = null;

    /// <summary>The shipped levels, read once per run; broken files are left out with an error in the log.</summary>
    public static LevelCatalog Levels
    {
        get
        {
            // The errors are logged in the same branch that fills the cache, so a broken file is
            // reported once per load and not at each access. With no current engine the message is
            // dropped, but the catalog is still kept.
            if (_levels == null)
            {
                _levels = LevelCatalog.Load();
                foreach (var e in _levels.Errors)
                {
                    Engine.Current?.Log.Error("level not loaded: " + e.Message);
                }
            }
            return _levels;
        }
    }

    private static void Build(Scene scene)
    {
        // Done during the splash in a normal run; a run started here does it behind this load.
        RampRush.Platform.Physics.PhysicsRehearsal.Ensure();
        Audio.GameClips.PrepareEndings();
        // The load count limits this to the first scene load. Without it, a later load of this
        // scene, such as a restart, would put the stored level back to the one from the command
        // line.
        if (scene.Engine.Scenes.LoadCount == 0 && scene.Engine.Options.Get<GameSettings>().Level is { } pick)
        {
            // --level: the run starts with that mode and level stored, as if picked in the menu.
            StoreLevelChoice(pick);
        }
        // In a normal run the start-up scene has made the ads facade long before; a run started
        // straight in this scene (--scene GamePlay, tests) gets one here, so every flow works.
        if (AdsPlugin.Instance == null)
        {
            Startup.StartupScene.SpawnServices(scene.Engine);
        }
        var levels = Levels;
        // One root per level, in catalog order. The manager's lists below pair careerRoots[i] with
        // levels.Career[i] by position, and gtRoots likewise, so neither array may be sorted or
        // filtered by itself.
        var careerRoots = levels.Career.Select(LevelBuilder.Root).ToArray();
        var gtRoots = levels.GT.Select(LevelBuilder.Root).ToArray();
        scene.AddRoot(new GameObject("Levels")
        {
            With =
            [
                new GameObject("Career") { With = careerRoots },
                new GameObject("GT") { With = gtRoots },
            ],
        });

        var vehicles = VehicleCatalog.All.Select(v => Vehicle(v.Index)).ToArray();
        scene.AddRoot(new GameObject("Vehicals") { With = vehicles });

        // Names come from nameof, so renaming a controller field renames its object as well.
        var careerStart = new GameObject(nameof(GamePlayManager.Career_Mode_Start_Pos)) { Position = LevelFile.Career_Mode_Start_Pos };
        var stuntStart = new GameObject(nameof(GamePlayManager.Stunt_Mode_Start_Pos)) { Position = LevelFile.Stunt_Mode_Start_Pos };
        var checkPoint = new GameObject(nameof(GamePlayManager.Starting_Check_Point));
        scene.AddRoot(careerStart);
        scene.AddRoot(stuntStart);
        scene.AddRoot(checkPoint);

        // Both intro shots start switched off. Switching one on resets its clock, so the shot runs
        // from its From offset again: here from (6, 2.2, 9) to (-5, 1.8, 7) relative to the start
        // point, over the default three seconds.
        var careerCut = new GameObject(nameof(GamePlayManager._Career_Mode_CutScene))
        {
            Active = false,
            Add = [new Camera { FieldOfView = 55 }, new CutSceneCamera { Target = LevelFile.Career_Mode_Start_Pos, From = new Vector3(6, 2.2f, 9), To = new Vector3(-5, 1.8f, 7) }],
        };
        var stuntCut = new GameObject(nameof(GamePlayManager._Stunt_Mode_CutScene))
        {
            Active = false,
            Add = [new Camera { FieldOfView = 60 }, new CutSceneCamera { Target = LevelFile.Stunt_Mode_Start_Pos, From = new Vector3(12, 7, -10), To = new Vector3(-9, 5, -8) }],
        };
        var camera = new GameObject(nameof(GamePlayManager.VehicalCamera))
        {
            Position = LevelFile.Career_Mode_Start_Pos + new Vector3(0, 2.8f, -7),
            Add = [new Camera { FieldOfView = 62 }, new CarCamera()],
        };
        scene.AddRoot(careerCut);
        scene.AddRoot(stuntCut);
        scene.AddRoot(camera);

        Panels.SoundManager(scene);

        var settings = Panels.SettingsPanel();
        // The panel must carry a SettingPanelManager. It is needed twice: to apply the stored
        // control type when the controls come on, and to give GamePlayKeys the save button that
        // Escape clicks.
        var settingsManager = settings.GetComponent<SettingPanelManager>()!;
        var controlsShown = new EnableEvent();
        // The stored control type comes up with the controls, as the settings panel would choose it.
        controlsShown.OnEnabled.AddPersistentListener(settingsManager.Active_Current_Control);
        var controls = new GameObject(nameof(GamePlayManager.Controls)) { Active = false, Add = [Ui.Fill(), new MobileControls(), controlsShown] };

        var hud = GamePlayUi.Hud();
        var pause = GamePlayUi.PausePanel();
        var complete = GamePlayUi.LevelCompleteParent();
        // Works on the complete panels just built, so it has to follow them; the button it returns
        // goes to the replay component further down.
        var replayButton = StuntUi.AddToCompletePanels(complete);
        var failed = GamePlayUi.LevelFailedPanel();
        var (loadingCanvas, loadingBar) = GamePlayUi.LoadingBar();
        scene.AddRoot(hud.Canvas);
        // Empty text keeps the badge blank until a text is set. RunRewind receives its label
        // below, while the object itself hangs under the HUD canvas.
        var rewindBadge = Ui.Label(nameof(Stunts.RunRewind.RewindBadge), "", Ui.At(0, 118, 520, 56, 0.5f, 0), 34, bold: true, color: Palette.Gold);
        rewindBadge.SetParent(hud.Canvas);
        var callouts = StuntUi.Callouts();
        scene.AddRoot(callouts);
        var controlsCanvas = GamePlayUi.ControlsCanvas(controls);
        scene.AddRoot(controlsCanvas);
        scene.AddRoot(GamePlayUi.PanelsCanvas(pause.Panel, complete.Root, failed.Panel, settings));
        scene.AddRoot(loadingCanvas);

        // The same instance goes into the manager's field and onto the manager's object. A second
        // one made for either place would leave the controller driving a tween that is not in the
        // scene.
        var tween = new Tween_Hide_Show();
        // The level totals and the level lists come from the same arrays, so they agree: entry 4
        // of Career_Level holds careerRoots[4] and the reward of levels.Career[4].
        var gm = new GamePlayManager
        {
            SettingPanel = settings,
            SettingButton = hud.SettingButton,
            LoadingBar = loadingBar,
            Vehical_Speed = hud.Speed,
            Controls = controls,
            User_Score = hud.Score,
            VehicalCamera = camera,
            tween_Hide_Show = tween,
            TotalCareerLevel = careerRoots.Length,
            TotalStuntLevel = gtRoots.Length,
            Career_Level = [.. levels.Career.Select((l, i) => new Career_Level_Detail { Level = careerRoots[i], LevelsReward = l.Reward })],
            Stunt_Level = [.. levels.GT.Select((l, i) => new Stunt_Level_Detail { Level = gtRoots[i], LevelsReward = l.Reward })],
            Vehicals = vehicles,
            Career_Mode_Start_Pos = careerStart.Transform,
            _Career_Mode_CutScene = careerCut,
            Stunt_Mode_Start_Pos = stuntStart.Transform,
            _Stunt_Mode_CutScene = stuntCut,
            Starting_Check_Point = checkPoint.Transform,
            PauseButton = hud.PauseButton,
            PausePanel = pause.Panel,
            Pause_Home_Button = pause.Home,
            Pause_Resume_Button = pause.Resume,
            Pause_Restart_Button = pause.Restart,
            Level_Complete_Parent = complete.Root,
            UserEarningForLevelCompleteText = complete.Earning,
            RewardPanel = complete.RewardPanel,
            TotalReward_text = complete.TotalReward,
            DoubleRewardButton = complete.DoubleReward,
            DoubleRewardButtonText = complete.DoubleRewardText,
            RewardPanelNoThanksButton = complete.NoThanks,
            LevelCompletePanel = complete.CompletePanel,
            LevelComplete_Home_Button = complete.Home,
            LevelComplete_Restart_Button = complete.Restart,
            LevelComplete_Next_Button = complete.Next,
            Level_Failed_Panel = failed.Panel,
            LevelFail_Home_Button = failed.Home,
            LevelFail_Restart_Button = failed.Restart,
            LevelFail_SkipLevel_Button = failed.Skip,
        };
        // The object is not in the scene yet, so more components can join it below before it goes
        // in. Ghost cars are built without engine sound, which leaves the player's car as the one
        // that is heard.
        var manager = new GameObject("GamePlayManager")
        {
            Add = [tween, gm, new LevelHold(), new Stunts.RunRewind { Manager = gm, InstantRestartButton = pause.InstantRestart, RewindBadge = rewindBadge.GetComponent<Label>()! }, new GamePlayKeys { Manager = gm, SettingsSave = settingsManager.SaveButton }, new Stunts.GhostPlayer { Manager = gm, ModelFactory = i => VehicleModels.Build(i, engineSound: false) }],
        };
        var particles = ParticlePool.Build("Particles", 110, ShapeKind.Sphere);
        var confetti = ParticlePool.Build("Confetti", 70);
        var marks = SkidMarks.Build("SkidMarks", 140);
        scene.AddRoot(new GameObject("Effects")
        {
            With = [particles, confetti, marks],
            Add =
            [
                new CarEffects
                {
                    Manager = gm,
                    Particles = particles.GetComponent<ParticlePool>()!,
                    Confetti = confetti.GetComponent<ParticlePool>()!,
                    Marks = marks.GetComponent<SkidMarks>()!,
                },
            ],
        });
        var replayOverlay = StuntUi.ReplayOverlay();
        var replayLens = new Camera { FieldOfView = 55, Depth = 5 };
        var replayCamera = new GameObject("ReplayCamera") { Active = false, Add = [replayLens] };
        scene.AddRoot(replayOverlay.Canvas);
        scene.AddRoot(replayCamera);
        // GamePlayKeys searches its own object for a ReplayDirector, so the replay component has
        // to sit on this same object for Escape to skip a replay.
        manager.AddComponent(StuntUi.Replay(gm, replayButton, replayOverlay, replayLens, i => VehicleModels.Build(i, engineSound: false), hud.Canvas, controlsCanvas, callouts));
        var run = scene.Engine.Options.Get<GameSettings>();
        bool expert = run.ExpertAutopilot;
        // The expert option is enough by itself to switch the autopilot on; with both options set,
        // one hookup is added and it drives as expert.
        if (run.Autopilot || expert)
        {
            manager.AddComponent(new AutopilotHookup { Manager = gm, Expert = expert });
        }
        // By now the other roots of this method are in the scene, so whatever the manager refers
        // to is already there when it joins. Add new roots above this line.
        scene.AddRootLast(manager);
    }

    /// <summary>
    /// Writes the choice where the menu would leave it. Level numbers count from 1 and the store
    /// from 0, so career level 3 is stored as 2. The mode is written too, because each mode has its
    /// own level entry.
    /// </summary>
    private static void StoreLevelChoice(LevelChoice pick)
    {
        // The store keeps the mode by its name.
        if (pick.Mode == LevelMode.Career)
        {
            PlayerPrefData.CurrentMODE = PlayerPrefData.CareerMode;
            PlayerPrefData.Current_CAREER_MODE_LEVEL = pick.Number - 1;
        }
        else
        {
            PlayerPrefData.CurrentMODE = PlayerPrefData.GTMode;
            PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = pick.Number - 1;
        }
    }

    /// <summary>A drivable vehicle of the catalog: its model with a body, the car controller, a chassis collider and the trigger handler.</summary>
    public static GameObject Vehicle(int index)
    {
        // The catalog's spec gives the chassis size and centre as well as the physics settings, so
        // the collider follows the same figures as the model.
        var spec = VehicleCatalog.Get(index).Spec;
        var go = VehicleModels.Build(index);
        // Switched off here, so that a scene holding the whole catalog opens with no car on the
        // track.
        go.SetActive(false);
        // Physics gets the wheel transforms of this very model, so the model has to be built
        // first.
        VehicleBuilder.AddPhysics(go, spec, VehicleModels.ChassisSize(spec), VehicleModels.ChassisCenter(spec), VehicleModels.WheelTransforms(go));
        go.AddComponent(new LandingSquash());
        go.AddComponent(new GamePlayManager_Detail());
        go.AddComponent(new Stunts.TrackPieceContact());
        go.AddComponent(new Stunts.TrickTracker());
        go.AddComponent(new Stunts.RunClock());
        go.AddComponent(new Stunts.GhostRecorder());
        return go;
    }
}
