using RampRush.Platform.Hosting;

namespace RampRush.Platform.DailyRewards;

/// <summary>The daily rewards' settings of a run (--today).</summary>
public sealed class DailyRewardsSettings
{
    /// <summary>The calendar day the daily rewards see; null: the local date.</summary>
    public DateOnly? Today { get; set; }

    /// <summary>The daily rewards' command-line options.</summary>
    public static IReadOnlyList<CommandOption> Options { get; } =
    [
        CommandOption.With<DailyRewardsSettings>("today", "YYYY-MM-DD", "the calendar day the daily rewards see (default: today's date)", OptionChecks.Date, (s, v) => s.Today = DailyRewardsManager.ParseDate(v)),
    ];
}
