using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Stunts;

/// <summary>The camera a replay is seen through at a moment.</summary>
public enum ReplayShot
{
    /// <summary>Behind and above the car.</summary>
    Chase,
    /// <summary>Standing beside the track ahead of the car, turning to follow it past.</summary>
    Trackside,
    /// <summary>Circling the car while it does its tricks in the air.</summary>
    Orbit,
}

/// <summary>
/// Plays the finished run back from its recorded poses, as a broadcast would show it: trackside
/// cameras, a chase camera, and an orbit round the car at its tricks. It can be paused and
/// skipped, and returns to the level-complete panel at its end. It asks for no advert and grants
/// nothing: it only moves a copy of the car and a camera.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    /// <summary>Playback speed, recorded steps per second.</summary>
    public const float StepsPerSecond = 60f;

    /// <summary>Seconds of a trackside shot before the camera moves on ahead.</summary>
    public const float TracksideSeconds = 3.5f;

    public required GamePlayManager Manager { get; init; }
    public Func<int, GameObject>? ModelFactory { get; set; }

    /// <summary>The replay's camera (drawn over the driving camera while it is on).</summary>
    public required Camera ReplayCamera { get; init; }

    /// <summary>The overlay with the "REPLAY" caption and the pause and skip buttons.</summary>
    public required GameObject Overlay { get; init; }

    public Label? PauseCaption { get; set; }

    /// <summary>Screens a broadcast has no use for (the HUD, the driving controls), hidden while it plays.</summary>
    public GameObject[] HideWhilePlaying { get; set; } = [];

    private readonly List<GameObject> _hidden = [];

    private GhostFile? _run;
    private List<Trick> _tricks = [];
    private GameObject? _car;
    private GameObject? _panel;
    private float _step;
    private float _shotTime;
    private Vector3 _trackside;
    private float _orbit;

    public bool Playing => _run != null;

    public bool Paused { get; private set; }

    /// <summary>The shot on screen now.</summary>
    public ReplayShot Shot { get; private set; }

    /// <summary>Recorded step being shown.</summary>
    public float Step => _step;

    /// <summary>Shots used so far in this replay, in order, each once per change.</summary>
    public List<ReplayShot> ShotsSeen { get; } = [];

    /// <summary>Starts the replay of the run just finished (the level-complete panel's Replay button).</summary>
    public void Begin()
    {
        var vehicle = Manager.CurrentVehicalObject();
        var recorder = vehicle.GetComponent<GhostRecorder>();
        var clock = vehicle.GetComponent<RunClock>();
        if (Playing || recorder == null || clock == null || !clock.Finished || ModelFactory == null)
        {
            return;
        }
        // The recorder's own records: the run has ended, so they no longer change.
        _run = recorder.FinishedRun("replay", PlayerPrefData.CurrentVehical, clock.Steps, clock.StepSeconds);
        _tricks = [.. vehicle.GetComponent<TrickTracker>()?.Callouts ?? []];
        _car = ModelFactory(PlayerPrefData.CurrentVehical);
        _car.Name = "ReplayCar";
        var behaviours = new List<Behaviour>();
        _car.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours)
        {
            b.Enabled = false;
        }
        _car.SetParent(GameObject);
        _step = _run.LeadSteps;
        Paused = false;
        ShotsSeen.Clear();
        _shotTime = 0;
        SetShot(ReplayShot.Trackside, force: true);
        _panel = Manager.LevelCompletePanel;
        _panel.SetActive(false);
        vehicle.SetActive(false);
        Overlay.SetActive(true);
        _hidden.Clear();
        foreach (var go in HideWhilePlaying)
        {
            if (go.ActiveSelf)
            {
                go.SetActive(false);
                _hidden.Add(go);
            }
        }
        ReplayCamera.GameObject.SetActive(true);
        ShowPause();
        Place(0);
    }

    public void TogglePause()
    {
        Paused = !Paused;
        ShowPause();
    }

    /// <summary>Ends the replay now and returns to the panel.</summary>
    public void Skip() => End();

    protected override void OnUpdate()
    {
        if (_run == null)
        {
            return;
        }
        float dt = Engine.Time.UnscaledDeltaTime;
        if (!Paused)
        {
            _step += dt * StepsPerSecond;
            _shotTime += dt;
        }
        if (_step >= _run.FinishSteps + _run.LeadSteps)
        {
            End();
            return;
        }
        Place(dt);
    }

    private void Place(float dt)
    {
        var run = _run!;
        var (pos, rot) = run.PoseAt(_step);
        _car!.Transform.SetPositionAndRotation(pos, rot);
        int clockStep = (int)_step - run.LeadSteps;
        bool trick = _tricks.Any(t => (t.Kind is TrickKind.Trick or TrickKind.Air) && clockStep >= t.Step - 40 && clockStep <= t.Step + 20);
        var ahead = run.PoseAt(_step + 30).Position;
        var dir = ahead - pos;
        dir.Y = 0;
        dir = dir.LengthSquared() > 0.01f ? Vector3.Normalize(dir) : Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Cross(Vector3.UnitY, dir);
        if (trick)
        {
            SetShot(ReplayShot.Orbit);
        }
        else if (Shot == ReplayShot.Orbit || _shotTime > TracksideSeconds)
        {
            SetShot(Shot == ReplayShot.Trackside ? ReplayShot.Chase : ReplayShot.Trackside);
        }
        Vector3 eye;
        switch (Shot)
        {
            case ReplayShot.Orbit:
                _orbit += (Paused ? 0 : dt) * 0.9f;
                eye = pos + new Vector3(MathF.Sin(_orbit) * 8f, 3f, MathF.Cos(_orbit) * 8f);
                break;
            case ReplayShot.Trackside:
                if (_shotTime == 0 || Vector3.DistanceSquared(_trackside, pos) > 60f * 60f)
                {
                    // Ahead of the car and off to one side, at head height above the track.
                    _trackside = run.PoseAt(_step + 120).Position + side * 9f + new Vector3(0, 2.5f, 0);
                }
                eye = _trackside;
                break;
            default:
                eye = pos - dir * 8f + new Vector3(0, 3.2f, 0);
                break;
        }
        ReplayCamera.Transform.SetPositionAndRotation(eye, CarCamera.LookRotation(Vector3.Normalize(pos + new Vector3(0, 0.6f, 0) - eye)));
    }

    private void SetShot(ReplayShot shot, bool force = false)
    {
        if (shot == Shot && !force)
        {
            return;
        }
        Shot = shot;
        _shotTime = 0;
        ShotsSeen.Add(shot);
    }

    private void ShowPause()
    {
        if (PauseCaption != null)
        {
            PauseCaption.Text = Paused ? "Play" : "Pause";
        }
    }

    private void End()
    {
        if (_run == null)
        {
            return;
        }
        _run = null;
        if (_car != null)
        {
            _car.Destroy();
            _car = null;
        }
        ReplayCamera.GameObject.SetActive(false);
        Overlay.SetActive(false);
        foreach (var go in _hidden)
        {
            go.SetActive(true);
        }
        _hidden.Clear();
        Manager.CurrentVehicalObject().SetActive(true);
        _panel?.SetActive(true);
    }
}
