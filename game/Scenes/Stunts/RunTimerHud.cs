using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// The HUD's running time: the run's result so far (raw clock less style, plus penalties) in tenths,
/// and beside it what style and penalties have done to it ("−1.6 s" in green, "+1 s" in red).
/// Each tenth's text is made once and kept, so the clock ticking costs no allocation.
/// </summary>
public sealed class RunTimerHud : Behaviour
{
    /// <summary>Tenths of a second whose text is kept (ten minutes); a longer run formats afresh.</summary>
    public const int CachedTenths = 6000;

    /// <summary>The running result time.</summary>
    public required Label Time { get; init; }

    /// <summary>Style and penalties so far, as one amount.</summary>
    public required Label Delta { get; init; }

    private readonly string?[] _tenths = new string?[CachedTenths];
    private int _shownTenths = -1;
    private int _shownDelta = int.MinValue;

    protected override void OnUpdate()
    {
        var clock = RunClock.Current;
        int tenths = clock == null ? 0 : (int)MathF.Floor(clock.ResultSeconds * 10 + 1e-3f);
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            Time.Text = TenthsText(tenths);
        }
        int delta = clock == null ? 0 : clock.PenaltyMilliseconds - clock.StyleBonusMilliseconds;
        if (delta != _shownDelta)
        {
            _shownDelta = delta;
            Delta.Text = delta == 0 ? "" : RunClock.FormatDelta(delta);
            Delta.Color = delta < 0 ? Palette.Go : Palette.Danger;
        }
    }

    private string TenthsText(int tenths)
    {
        if ((uint)tenths < CachedTenths && _tenths[tenths] is { } kept)
        {
            return kept;
        }
        var inv = CultureInfo.InvariantCulture;
        int minutes = tenths / 600;
        int rest = tenths % 600;
        string text = (minutes > 0 ? minutes.ToString(inv) + ":" + (rest / 10).ToString("00", inv) : (rest / 10).ToString(inv)) + "." + (rest % 10).ToString(inv);
        if ((uint)tenths < CachedTenths)
        {
            _tenths[tenths] = text;
        }
        return text;
    }
}
