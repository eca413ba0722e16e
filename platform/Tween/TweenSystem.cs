namespace RampRush.Platform.Tween;

/// <summary>
/// Moves every playing tween once per frame, in the <see cref="IEngineSystem.AfterUpdate"/> phase:
/// after the game's every-frame and late callbacks, so a tween started by a script this frame has
/// already moved when the frame is drawn, and no script overwrites a tweened value before drawing.
/// Each tween reads scaled or real time as it asks. Only playing tweens are visited, and a frame
/// in steady state allocates nothing (lists are reused, finished value tweens are pooled).
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<TweenAnimation> _animations = new(64);
    private readonly List<ValueTween> _values = new(16);
    private readonly Stack<ValueTween> _pool = new();

    /// <summary>Number of animations and value tweens currently visited each frame.</summary>
    public int Playing => _animations.Count + _values.Count;

    internal void Register(TweenAnimation a)
    {
        a.Registered = true;
        if (!a.InList)
        {
            a.InList = true;
            _animations.Add(a);
        }
    }

    void IEngineSystem.AfterUpdate(Engine engine) => Advance(engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);

    void IEngineSystem.SceneLoaded(Engine engine)
    {
        // Tweens of objects gone with the old scene are dropped now rather than found later.
        for (int i = _values.Count - 1; i >= 0; i--)
        {
            if (_values[i].TargetGone)
            {
                Release(i);
            }
        }
    }

    /// <summary>Moves everything by one frame's time.</summary>
    public void Advance(float scaledDt, float unscaledDt)
    {
        // Animations registered while this loop runs are appended and moved this frame too.
        int w = 0;
        for (int i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            bool keep = a.Registered && a.Advance(scaledDt, unscaledDt) && a.Registered;
            if (keep)
            {
                _animations[w++] = a;
            }
            else
            {
                a.InList = false;
                a.Registered = false;
            }
        }
        if (w < _animations.Count)
        {
            _animations.RemoveRange(w, _animations.Count - w);
        }

        for (int i = 0; i < _values.Count; i++)
        {
            var v = _values[i];
            if (!v.Dead && !v.Paused)
            {
                v.Step(v.IgnoreTimeScale ? unscaledDt : scaledDt);
            }
        }
        for (int i = _values.Count - 1; i >= 0; i--)
        {
            if (_values[i].Dead)
            {
                Release(i);
            }
        }
    }

    /// <summary>Tweens a slider's value from where it stands to <paramref name="to"/>; the slider's value-changed event fires every frame.</summary>
    public void Value(UI.Slider target, float to, float duration, Ease ease = default, Action? onComplete = null, bool ignoreTimeScale = false)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new ValueTween();
        v.Init(target, target.Value, to, duration, ease, onComplete, ignoreTimeScale);
        _values.Add(v);
        if (duration <= 0f)
        {
            v.Step(0f);
        }
    }

    /// <summary>Pauses (true) or resumes (false) every tween of the target: a slider, a tween animation or the object carrying one.</summary>
    public void SetPaused(object target, bool paused)
    {
        foreach (var v in _values)
        {
            if (v.Target == target)
            {
                v.Paused = paused;
            }
        }
        foreach (var a in _animations)
        {
            if (a == target || a.GameObject == target)
            {
                a.Paused = paused;
            }
        }
    }

    /// <summary>Stops every tween of the target where it stands, without completing it.</summary>
    public void Kill(object target)
    {
        foreach (var v in _values)
        {
            if (v.Target == target)
            {
                v.Dead = true;
            }
        }
        foreach (var a in _animations)
        {
            if (a == target || a.GameObject == target)
            {
                a.Stop();
                a.Registered = false;
            }
        }
    }

    /// <summary>Whether any tween of the target is running or paused.</summary>
    public bool IsTweening(object target)
    {
        foreach (var v in _values)
        {
            if (v.Target == target && !v.Dead)
            {
                return true;
            }
        }
        foreach (var a in _animations)
        {
            if ((a == target || a.GameObject == target) && a.Registered)
            {
                return true;
            }
        }
        return false;
    }

    private void Release(int index)
    {
        var v = _values[index];
        _values.RemoveAt(index);
        v.Clear();
        _pool.Push(v);
    }
}
