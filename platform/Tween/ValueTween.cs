/*
 * Eases one slider's value over a set time. The system calls Init on a new or pooled instance,
 * Step per frame while neither paused nor dead, and Clear before pooling it. Dead is only a mark:
 * the system removes the tween after its stepping loop.
 */
namespace RampRush.Platform.Tween;

/// <summary>A running tween of a slider's value (pooled by the system).</summary>
internal sealed class ValueTween
{
    public UI.Slider? Target;
    public float From;
    public float To;
    public float Duration;
    public float Elapsed;
    public Ease Ease;
    public Action? OnComplete;
    public bool IgnoreTimeScale;
    public bool Paused;
    public bool Dead;

    public bool TargetGone => Target == null || Target.GameObject.IsDestroyed;

    public void Init(UI.Slider target, float from, float to, float duration, Ease ease, Action? onComplete, bool ignoreTimeScale)
    {
        Target = target;
        From = from;
        To = to;
        Duration = MathF.Max(0f, duration);
        Elapsed = 0f;
        Ease = ease;
        OnComplete = onComplete;
        IgnoreTimeScale = ignoreTimeScale;
        Paused = false;
        Dead = false;
    }

    public void Step(float dt)
    {
        if (TargetGone)
        {
            Dead = true;
            return;
        }
        Elapsed += dt;
        // A zero duration gives 1, so even Step(0) reaches the end.
        float t = Duration > 0f ? Math.Min(1f, Elapsed / Duration) : 1f;
        // Setting the value runs the slider's listeners, which may kill this tween; the Dead check
        // below then skips the completion.
        Target!.Value = From + (To - From) * Easing.Apply(Ease, t);
        if (t >= 1f && !Dead)
        {
            // Marked before the callback, so IsTweening no longer counts this tween there.
            Dead = true;
            var done = OnComplete;
            OnComplete = null;
            if (done != null)
            {
                try
                {
                    done();
                }
                catch (Exception e)
                {
                    Target.GameObject.Scene?.Engine.ReportException(e, "a tween's completion");
                }
            }
        }
    }

    public void Clear()
    {
        Target = null;
        OnComplete = null;
    }
}
