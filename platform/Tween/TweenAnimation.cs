namespace RampRush.Platform.Tween;

/// <summary>
/// A set of tweens on one object, played by id forwards or backwards. Tracks only move while the
/// component is active; one switched off mid-way stands still and goes on when switched on again,
/// unless <see cref="PlayOnEnable"/> asks for a fresh play from the start on every activation.
/// Without a <see cref="TweenSystem"/> in the run, plays jump straight to their end.
/// </summary>
public sealed class TweenAnimation : Component
{
    /// <summary>The tweens; set by the scene.</summary>
    public List<TweenTrack> Tracks { get; set; } = new();

    /// <summary>On every activation, put every track back to its start and play it forwards.</summary>
    public bool PlayOnEnable { get; set; }

    internal bool Registered;
    internal bool InList;

    public TweenAnimation() { }

    public TweenAnimation(params TweenTrack[] tracks) => Tracks.AddRange(tracks);

    /// <summary>
    /// The configured duration of the animation (its first track's, without the delay). Setting it
    /// sets every track's duration; tracks keep their place.
    /// </summary>
    public float Duration
    {
        get => Tracks.Count > 0 ? Tracks[0].Duration : 0f;
        set
        {
            float d = MathF.Max(0f, value);
            foreach (var t in Tracks)
            {
                t.Duration = d;
            }
        }
    }

    /// <summary>Whether any track is moving or waiting out its delay.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var t in Tracks)
            {
                if (t.IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Set by <see cref="Tweens.Pause"/>: the tracks keep their state but do not move.</summary>
    public bool Paused { get; internal set; }

    /// <summary>
    /// Plays every track with this id towards its end (forward) or back to its start, from where
    /// it stands now. A track already at that end stays. The value at the current place is written
    /// at once, so the first drawn frame already shows it.
    /// </summary>
    public void Play(string id, bool forward = true)
    {
        bool any = false;
        foreach (var t in Tracks)
        {
            if (t.Id == id)
            {
                t.Start(forward);
                t.ApplyTo(GameObject);
                any |= t.IsPlaying;
            }
        }
        if (any)
        {
            Paused = false;
            Run();
        }
    }

    /// <summary>Plays every track, whatever its id.</summary>
    public void PlayAll(bool forward = true)
    {
        foreach (var t in Tracks)
        {
            t.Start(forward);
            t.ApplyTo(GameObject);
        }
        Paused = false;
        Run();
    }

    /// <summary>Puts every track at its start (0) or end (1) at once and stops it.</summary>
    public void Snap(float progress01)
    {
        foreach (var t in Tracks)
        {
            t.Progress = Math.Clamp(progress01, 0f, 1f);
            t.Direction = 0;
            t.DelayLeft = 0;
            t.ApplyTo(GameObject);
        }
    }

    /// <summary>Stops every track where it stands.</summary>
    public void Stop()
    {
        foreach (var t in Tracks)
        {
            t.Direction = 0;
        }
    }

    private void Run()
    {
        if (!IsActiveAndEnabled)
        {
            return; // picked up by OnEnable
        }
        var system = GameObject.Scene?.Engine.GetSystem<TweenSystem>();
        if (system == null)
        {
            foreach (var t in Tracks)
            {
                if (t.IsPlaying)
                {
                    t.Progress = t.Direction > 0 ? 1f : 0f;
                    t.Direction = 0;
                    t.ApplyTo(GameObject);
                }
            }
            return;
        }
        system.Register(this);
    }

    /// <summary>Advances the tracks; false when none moves any more.</summary>
    internal bool Advance(float scaledDt, float unscaledDt)
    {
        if (Paused)
        {
            return true;
        }
        bool moving = false;
        var tracks = Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t.Step(scaledDt, unscaledDt))
            {
                t.ApplyTo(GameObject);
                moving |= t.IsPlaying;
            }
        }
        return moving;
    }

    protected internal override void OnCreate()
    {
        // A copy of a template inherits the template's bookkeeping; it is in no list yet.
        Registered = false;
        InList = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            foreach (var t in Tracks)
            {
                t.Progress = 0f;
                t.Start(true);
                t.ApplyTo(GameObject);
            }
            Paused = false;
        }
        if (IsPlaying)
        {
            Run();
        }
    }

    protected internal override void OnDisable() => Registered = false;

    protected internal override void OnDestroy() => Registered = false;

    internal override bool WantsFrameCallbacks => false;
}
