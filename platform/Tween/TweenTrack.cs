using System.Numerics;

namespace RampRush.Platform.Tween;

/// <summary>What a track of a <see cref="TweenAnimation"/> moves.</summary>
public enum TweenProperty
{
    /// <summary>The transform's local scale.</summary>
    Scale,

    /// <summary>The transform's local position.</summary>
    Position,

    /// <summary>The transform's local rotation, as pitch, yaw and roll in degrees.</summary>
    Rotation,

    /// <summary>The widget's fade, <see cref="UI.RectTransform.Alpha"/> (uses the X of the from/to values).</summary>
    Alpha,
}

/// <summary>
/// One tween of a <see cref="TweenAnimation"/>: a property of an object eased from one value to
/// another. Its place on the way is kept as progress 0..1, so playing it the other way starts
/// from wherever it stands, and a new duration keeps the place.
/// </summary>
public sealed class TweenTrack
{
    /// <summary>Tracks are played by id; several tracks may share one.</summary>
    public string Id { get; set; } = "0";

    public TweenProperty Property { get; set; }

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Seconds waited before a forward play from the start (backward plays begin at once).</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; }

    /// <summary>Runs on real time: keeps moving while the time scale is 0 (panels shown over a paused game).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Object to move instead of the animation's own (null: its own).</summary>
    public GameObject? Target { get; set; }

    internal float Progress;
    internal float DelayLeft;
    internal sbyte Direction;

    /// <summary>0..1, how far along the track stands (before easing).</summary>
    public float Position01 => Progress;

    /// <summary>Whether the track is moving (or waiting out its delay).</summary>
    public bool IsPlaying => Direction != 0;

    public static TweenTrack Scale(Vector3 from, Vector3 to, float duration, Ease ease = default, string id = "0") =>
        new() { Id = id, Property = TweenProperty.Scale, From = from, To = to, Duration = duration, Ease = ease };

    public static TweenTrack Scale(float from, float to, float duration, Ease ease = default, string id = "0") =>
        Scale(new Vector3(from), new Vector3(to), duration, ease, id);

    public static TweenTrack Move(Vector3 from, Vector3 to, float duration, Ease ease = default, string id = "0") =>
        new() { Id = id, Property = TweenProperty.Position, From = from, To = to, Duration = duration, Ease = ease };

    public static TweenTrack Rotate(Vector3 fromDegrees, Vector3 toDegrees, float duration, Ease ease = default, string id = "0") =>
        new() { Id = id, Property = TweenProperty.Rotation, From = fromDegrees, To = toDegrees, Duration = duration, Ease = ease };

    public static TweenTrack Fade(float from, float to, float duration, Ease ease = default, string id = "0") =>
        new() { Id = id, Property = TweenProperty.Alpha, From = new Vector3(from, 0, 0), To = new Vector3(to, 0, 0), Duration = duration, Ease = ease };

    /// <summary>Starts the track towards its end (forward) or its start (backward) from where it stands.</summary>
    internal void Start(bool forward)
    {
        if (forward)
        {
            if (Progress >= 1f)
            {
                Direction = 0;
                return;
            }
            DelayLeft = Progress <= 0f ? Delay : 0f;
            Direction = 1;
        }
        else
        {
            DelayLeft = 0f;
            Direction = (sbyte)(Progress <= 0f ? 0 : -1);
        }
    }

    /// <summary>Moves the track on by the frame's time; false once it stands still.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (Direction == 0)
        {
            return false;
        }
        float dt = IgnoreTimeScale ? unscaledDt : scaledDt;
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f)
            {
                return true;
            }
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        float delta = Duration > 0f ? dt / Duration : 1f;
        Progress = Math.Clamp(Progress + Direction * delta, 0f, 1f);
        if ((Direction > 0 && Progress >= 1f) || (Direction < 0 && Progress <= 0f))
        {
            Direction = 0;
        }
        return true;
    }

    /// <summary>Writes the value at the current place into the object.</summary>
    internal void ApplyTo(GameObject own)
    {
        var go = Target ?? own;
        float k = Easing.Apply(Ease, Progress);
        var v = From + (To - From) * k;
        switch (Property)
        {
            case TweenProperty.Scale:
                go.Transform.LocalScale = v;
                break;
            case TweenProperty.Position:
                go.Transform.LocalPosition = v;
                break;
            case TweenProperty.Rotation:
                go.Transform.LocalEulerAngles = v;
                break;
            case TweenProperty.Alpha:
                if (go.GetComponent<UI.RectTransform>() is { } rt)
                {
                    rt.Alpha = Math.Clamp(v.X, 0f, 1f);
                }
                break;
        }
    }
}
