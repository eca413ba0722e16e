using System.Globalization;

namespace RampRush.Platform.DailyRewards;

/// <summary>The prize of one day of the streak: an amount and the unit it is counted in.</summary>
public readonly record struct DailyReward(int Reward, string Unit);

/// <summary>
/// Daily login prizes: a table of days with growing prizes, one claim per calendar day, a streak
/// that starts over at day 1 after a missed day and wraps after the last day of the table.
/// </summary>
/// <remarks>
/// The state lives in the preferences store (the user's data directory), so it survives a restart
/// and a hard kill like the rest of the player's progress. The date comes from <see cref="Clock"/>;
/// by default it is the run's <see cref="DailyRewardsSettings.Today"/> (--today, for tests and QA) or the local date.
/// Since we cannot trust the system clock, the claim date only moves forwards: while the clock
/// shows a day before the last claim, nothing can be claimed, so setting the clock back never
/// grants a second prize for a day.
/// </remarks>
public sealed class DailyRewardsManager : Behaviour
{
    public const string LastClaimKey = "DailyRewards.LastClaim";
    public const string StreakKey = "DailyRewards.Streak";
    public const string LastShownKey = "DailyRewards.LastShown";

    private static DailyRewardsManager? _instance;

    /// <summary>The prize table, day 1 first; set by the scene.</summary>
    public List<DailyReward> Rewards { get; set; } = new();

    /// <summary>Where the date comes from; null means the run's DailyRewardsSettings.Today (--today) or the local date.</summary>
    public Func<DateOnly>? Clock { get; set; }

    /// <summary>Raised with the day number (1 = first day of the table) once a prize has been claimed; always on the main thread.</summary>
    public event Action<int>? OnClaimPrize;

    /// <summary>Raised on the main thread whenever the claimable state may have changed (a claim, a new day seen).</summary>
    public event Action? OnStateChanged;

    /// <summary>The instance of the run in progress, or null when there is none.</summary>
    public static DailyRewardsManager? Instance =>
        _instance is { } i && !i.GameObject.IsDestroyed && i.GameObject.Scene?.Engine == Engine.Current ? i : null;

    /// <summary>Number of days in the table.</summary>
    public int DayCount => Rewards.Count;

    /// <summary>Today's date as the clock tells it.</summary>
    public DateOnly Today => Clock?.Invoke() ?? DefaultToday(Engine);

    /// <summary>The date of the last claim, or null before the first one.</summary>
    public DateOnly? LastClaim => ParseDate(Engine.Prefs.GetString(LastClaimKey, ""));

    /// <summary>Day number of the last claim (0 before the first one).</summary>
    public int LastClaimedDay => Math.Clamp(Engine.Prefs.GetInt(StreakKey, 0), 0, Math.Max(DayCount, 0));

    /// <summary>Whether today's prize is still waiting.</summary>
    public bool CanClaim
    {
        get
        {
            if (DayCount == 0)
            {
                return false;
            }
            var last = LastClaim;
            return last == null || Today > last.Value;
        }
    }

    /// <summary>
    /// The day whose prize is claimable today; when today's prize has been taken (or the clock
    /// stands before the last claim), the day that was claimed last.
    /// </summary>
    public int CurrentDay
    {
        get
        {
            if (DayCount == 0)
            {
                return 0;
            }
            var last = LastClaim;
            if (last == null)
            {
                return 1;
            }
            var today = Today;
            if (today <= last.Value)
            {
                return Math.Max(1, LastClaimedDay);
            }
            bool streakGoesOn = today == last.Value.AddDays(1);
            return streakGoesOn ? LastClaimedDay % DayCount + 1 : 1;
        }
    }

    /// <summary>The prize of a day number (1-based); a number outside the table gives the nearest day's prize.</summary>
    public DailyReward GetReward(int day)
    {
        if (DayCount == 0)
        {
            return new DailyReward(0, "");
        }
        return Rewards[Math.Clamp(day, 1, DayCount) - 1];
    }

    /// <summary>
    /// Claims today's prize: stores the claim first, then raises <see cref="OnClaimPrize"/>.
    /// Returns false (and does nothing) when there is nothing to claim today.
    /// </summary>
    public bool ClaimPrize()
    {
        if (!Engine.IsMainThread)
        {
            Engine.Post(() => ClaimPrize());
            return false;
        }
        if (!CanClaim)
        {
            return false;
        }
        int day = CurrentDay;
        var prefs = Engine.Prefs;
        // the claim and what the listeners credit for it are committed together, and saved at once
        prefs.BeginBatch();
        try
        {
            prefs.SetString(LastClaimKey, FormatDate(Today));
            prefs.SetInt(StreakKey, day);
            prefs.Save();
            Engine.Log.Info($"daily reward: day {day} claimed ({GetReward(day).Reward} {GetReward(day).Unit})");
            OnClaimPrize?.Invoke(day);
        }
        finally
        {
            prefs.EndBatch();
        }
        OnStateChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// True once per calendar day, the first time it is asked on a day while a prize waits: the
    /// window uses it to open by itself on the first visit of a day.
    /// </summary>
    public bool TakeFirstVisitOfDay()
    {
        if (!CanClaim)
        {
            return false;
        }
        string today = FormatDate(Today);
        if (Engine.Prefs.GetString(LastShownKey, "") == today)
        {
            return false;
        }
        Engine.Prefs.SetString(LastShownKey, today);
        return true;
    }

    protected internal override void OnCreate() => _instance = this;

    protected internal override void OnEnable() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal override bool WantsFrameCallbacks => false;

    /// <summary>The run's <see cref="DailyRewardsSettings.Today"/> when set, else the local calendar date.</summary>
    public static DateOnly DefaultToday(Engine engine) =>
        engine.Options.Get<DailyRewardsSettings>().Today ?? DateOnly.FromDateTime(engine.WallClock.Now);

    public static string FormatDate(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateOnly? ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
}
