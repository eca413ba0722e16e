namespace RampRush.Platform.Tween;

/// <summary>
/// Shape of a tween's progress over time. The first member, <see cref="OutQuad"/>, is the default
/// everywhere (<c>default(Ease)</c>): quick at the start and settling softly, which suits most UI motion.
/// </summary>
public enum Ease
{
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,

    /// <summary>Overshoots the end a little and comes back (panel pops).</summary>
    OutBack,
}

/// <summary>The easing curves: map linear progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1 - t;
                return 1 - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f)
                {
                    return 4 * t * t * t;
                }
                float u = 1 - t;
                return 1 - 4 * u * u * u;
            }
            case Ease.OutBack:
            {
                float u = t - 1;
                return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
            }
            default:
                return 1 - (1 - t) * (1 - t);
        }
    }
}
