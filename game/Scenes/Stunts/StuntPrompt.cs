using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// Once per player, as the car runs up to Career 1's first kicker (its first take-off ramp while
/// the level has none), says how to turn a jump into a trick, with the keys of the input in use:
/// the keyboard's or the gamepad's. That it was shown is kept under "StuntPromptShown" (int, 1
/// once shown), so it never comes again, whatever became of that run.
/// </summary>
public sealed class StuntPrompt : Behaviour
{
    public const string ShownKey = "StuntPromptShown";

    /// <summary>Metres before the take-off at which the prompt comes up.</summary>
    public const float ShowDistance = 45f;

    /// <summary>Seconds the prompt stays at the least, and at the most.</summary>
    public const float MinSeconds = 3f, MaxSeconds = 7f;

    /// <summary>The prompt's panel, off until it is shown.</summary>
    public required GameObject Panel { get; init; }

    /// <summary>The keys line.</summary>
    public required Label Keys { get; init; }

    /// <summary>Which input the player drives with.</summary>
    public required ControlsHelp Help { get; init; }

    private bool _done;
    private bool _located;
    private Vector3 _takeOff, _along;
    private float _shownFor = -1;
    private bool _pad;

    /// <summary>Whether the prompt is up now.</summary>
    public bool Showing => _shownFor >= 0 && Panel.ActiveSelf;

    protected override void OnStart() => Panel.SetActive(false);

    protected override void OnUpdate()
    {
        if (_done || GamePlayManager.instance is not { } gm)
        {
            return;
        }
        var car = gm.CurrentVehicalObject().Transform.Position;
        if (_shownFor >= 0)
        {
            _shownFor += Engine.Time.DeltaTime;
            if (Help.Pad != _pad)
            {
                _pad = Help.Pad;
                Keys.Text = Help.StuntKeys;
            }
            bool past = Vector3.Dot(car - _takeOff, _along) > 25f;
            if ((_shownFor >= MinSeconds && past) || _shownFor >= MaxSeconds)
            {
                Panel.SetActive(false);
                _done = true;
            }
            return;
        }
        if (!_located && !Locate(gm))
        {
            return;
        }
        float ahead = Vector3.Dot(_takeOff - car, _along);
        var side = _takeOff - car - _along * ahead;
        if (ahead <= 0 || ahead > ShowDistance || side.LengthSquared() > 15f * 15f || !gm.Controls.ActiveSelf)
        {
            return;
        }
        _pad = Help.Pad;
        Keys.Text = Help.StuntKeys;
        Panel.SetActive(true);
        _shownFor = 0;
        Engine.Prefs.SetInt(ShownKey, 1);
    }

    // Career 1 only, and only for a player who has not seen it: where its first kicker (or first
    // take-off ramp) begins, and which way the line runs over it.
    private bool Locate(GamePlayManager gm)
    {
        if (GamePlay.LevelContent.ActiveLevel(gm) is not { } level)
        {
            return false;
        }
        _located = true;
        if (level.Mode != LevelMode.Career || level.Number != 1 || Engine.Prefs.GetInt(ShownKey, 0) == 1)
        {
            _done = true;
            return false;
        }
        var piece = level.Pieces.FirstOrDefault(p => p.KindName == "kicker") ?? level.Pieces.FirstOrDefault(p => p.Kind == PieceKind.Ramp && TakesOff(level, p));
        if (piece == null)
        {
            _done = true;
            return false;
        }
        _takeOff = piece.ToWorld(new Vector3(0, -piece.Size.Y / 2, -piece.Size.Z / 2));
        _along = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, piece.Rotation) with { Y = 0 });
        return true;
    }

    // A ramp rising the way the line runs past it is a take-off (one facing back is a landing).
    private static bool TakesOff(LevelFile level, TrackPiece ramp)
    {
        var path = level.Path;
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            float d = Vector3.DistanceSquared(path[i].At, ramp.Pos);
            if (d < best)
            {
                (best, nearest) = (d, i);
            }
        }
        if (nearest < 0)
        {
            return false;
        }
        var run = path[nearest + 1].At - path[nearest].At;
        return Vector3.Dot(Vector3.Transform(Vector3.UnitZ, ramp.Rotation), run) > 0;
    }
}
