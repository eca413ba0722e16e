using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Animation;

/// <summary>
/// Boolean parameters that drive an object's built-in popup motion. When "PopOut" turns true the
/// object closes: it shrinks to 0.8 of its size and fades out over <see cref="PopOutSeconds"/> of
/// scaled time (whoever closes it deactivates it afterwards). Every activation puts it back (full
/// size, opaque, "PopOut" false) and plays a short pop-in on real time, so a popup opened over a
/// paused game still appears.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string PopOut = "PopOut";

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Vector3 _baseScale = Vector3.One;
    private Phase _phase;
    private float _elapsed;

    private enum Phase : byte
    {
        Idle,
        PoppingIn,
        PoppingOut,
    }

    /// <summary>Seconds of the closing motion (scaled time).</summary>
    public float PopOutSeconds { get; set; } = 0.3f;

    /// <summary>Seconds of the opening motion (real time).</summary>
    public float PopInSeconds { get; set; } = 0.18f;

    /// <summary>Whether the closing motion has run to its end.</summary>
    public bool IsClosed => _phase == Phase.Idle && GetBool(PopOut);

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        bool was = GetBool(name);
        _bools[name] = value;
        if (name == PopOut && value && !was)
        {
            _phase = Phase.PoppingOut;
            _elapsed = 0f;
        }
    }

    protected internal override void OnCreate() => _baseScale = Transform.LocalScale;

    protected internal override void OnEnable()
    {
        _bools[PopOut] = false;
        _phase = Phase.PoppingIn;
        _elapsed = 0f;
        Apply(0.9f, 0f);
    }

    protected internal override void OnUpdate()
    {
        switch (_phase)
        {
            case Phase.PoppingIn:
            {
                _elapsed += Engine.Time.UnscaledDeltaTime;
                float t = PopInSeconds > 0 ? Math.Min(1f, _elapsed / PopInSeconds) : 1f;
                float k = Tween.Easing.Apply(Tween.Ease.OutBack, t);
                Apply(0.9f + 0.1f * k, Tween.Easing.Apply(Tween.Ease.OutQuad, t));
                if (t >= 1f)
                {
                    _phase = Phase.Idle;
                }
                break;
            }
            case Phase.PoppingOut:
            {
                _elapsed += Engine.Time.DeltaTime;
                float t = PopOutSeconds > 0 ? Math.Min(1f, _elapsed / PopOutSeconds) : 1f;
                float k = Tween.Easing.Apply(Tween.Ease.OutQuad, t);
                Apply(1f - 0.2f * k, 1f - k);
                if (t >= 1f)
                {
                    _phase = Phase.Idle;
                }
                break;
            }
        }
    }

    protected internal override void OnDisable()
    {
        // Leave the object as it would be seen when shown again.
        Apply(1f, 1f);
        _phase = Phase.Idle;
    }

    private void Apply(float scale, float alpha)
    {
        Transform.LocalScale = _baseScale * scale;
        if (GameObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.Alpha = Math.Clamp(alpha, 0f, 1f);
        }
    }
}
