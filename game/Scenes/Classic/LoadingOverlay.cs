using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Classic;

/// <summary>
/// The look of the classic loading overlay: on every showing its bar fills over
/// <see cref="FillSeconds"/> of real time and the dots of its text cycle, so a short wait reads as
/// progress rather than a frozen screen.
/// </summary>
public sealed class LoadingOverlay : Behaviour
{
    public required RectTransform Fill { get; init; }
    public required Label Text { get; init; }
    public string Caption { get; set; } = "Loading";
    public float FillSeconds { get; set; } = 1f;

    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Show();
    }

    protected override void OnUpdate()
    {
        _elapsed += Engine.Time.UnscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        float t = FillSeconds > 0 ? Math.Min(1f, _elapsed / FillSeconds) : 1f;
        // eased, and never quite full until the wait is over
        float k = 1f - (1f - t) * (1f - t);
        Fill.AnchorMax = new Vector2(0.04f + 0.92f * k, 1f);
        int dots = (int)(_elapsed * 3f) % 4;
        Text.Text = Caption + new string('.', dots);
    }
}
