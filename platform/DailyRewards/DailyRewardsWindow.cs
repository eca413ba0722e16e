using System.Globalization;
using RampRush.Platform.UI;

namespace RampRush.Platform.DailyRewards;

/// <summary>How a day of the table is shown.</summary>
public enum DailyRewardLook
{
    /// <summary>Claimed earlier in the running streak.</summary>
    Claimed,

    /// <summary>The prize waiting today.</summary>
    Today,

    /// <summary>Today's prize, already taken.</summary>
    TodayClaimed,

    /// <summary>A later day of the streak.</summary>
    Upcoming,
}

/// <summary>One day of the prize window: its number, its prize and its look.</summary>
public sealed class DailyRewardDay : Component
{
    public Label DayLabel { get; set; } = null!;
    public Label PrizeLabel { get; set; } = null!;
    public Image Background { get; set; } = null!;

    /// <summary>Shown on days already claimed.</summary>
    public GameObject? ClaimedMark { get; set; }

    /// <summary>Shown on today's day (claimable or just claimed).</summary>
    public GameObject? TodayMark { get; set; }

    public Color ClaimedColor { get; set; } = Color.Rgb(55, 65, 81);
    public Color TodayColor { get; set; } = Color.Rgb(245, 158, 11);
    public Color UpcomingColor { get; set; } = Color.Rgb(31, 41, 55);

    public DailyRewardLook Look { get; private set; }

    public void Show(int day, DailyReward prize, DailyRewardLook look)
    {
        Look = look;
        DayLabel.Text = "DAY " + day.ToString(CultureInfo.InvariantCulture);
        PrizeLabel.Text = prize.Reward.ToString(CultureInfo.InvariantCulture);
        Background.Color = look switch
        {
            DailyRewardLook.Today or DailyRewardLook.TodayClaimed => TodayColor,
            DailyRewardLook.Claimed => ClaimedColor,
            _ => UpcomingColor,
        };
        ClaimedMark?.SetActive(look is DailyRewardLook.Claimed or DailyRewardLook.TodayClaimed);
        TodayMark?.SetActive(look is DailyRewardLook.Today or DailyRewardLook.TodayClaimed);
    }

    internal override bool WantsFrameCallbacks => false;
}

/// <summary>
/// The prize window: every day of the table, today's prize marked, and a Claim button that is
/// usable only while today's prize waits. It can open by itself on the first visit of a day.
/// </summary>
public sealed class DailyRewardsWindow : Behaviour
{
    /// <summary>The window object; inactive while closed.</summary>
    public GameObject Window { get; set; } = null!;

    /// <summary>One entry per day of the table, day 1 first.</summary>
    public List<DailyRewardDay> Days { get; set; } = new();

    public Button ClaimButton { get; set; } = null!;
    public Button CloseButton { get; set; } = null!;

    /// <summary>A line under the days: what to do now.</summary>
    public Label? StatusText { get; set; }

    /// <summary>Open on the first visit of a day while a prize waits.</summary>
    public bool OpenByItself { get; set; } = true;

    public string ClaimText { get; set; } = "Your daily prize is waiting!";
    public string ClaimedText { get; set; } = "Come back tomorrow for the next prize";

    /// <summary>The Claim button's own text: what it does while a prize waits, when the next one comes after.</summary>
    public Label? ClaimButtonText { get; set; }

    public string ClaimButtonWaitingText { get; set; } = "CLAIM";
    public string ClaimButtonClaimedText { get; set; } = "NEXT: TOMORROW";

    public bool IsOpen => Window.ActiveSelf;

    protected internal override void OnCreate()
    {
        ClaimButton.OnClick.AddListener(Claim);
        CloseButton.OnClick.AddListener(Close);
    }

    protected internal override void OnEnable()
    {
        if (DailyRewardsManager.Instance is { } m)
        {
            m.OnStateChanged += Refresh;
        }
    }

    protected internal override void OnDisable()
    {
        if (DailyRewardsManager.Instance is { } m)
        {
            m.OnStateChanged -= Refresh;
        }
    }

    protected internal override void OnStart()
    {
        Refresh();
        if (OpenByItself && DailyRewardsManager.Instance is { } m && m.TakeFirstVisitOfDay())
        {
            Open();
        }
    }

    /// <summary>Shows the window with the state of today.</summary>
    public void Open()
    {
        Refresh();
        Window.SetActive(true);
    }

    public void Close() => Window.SetActive(false);

    /// <summary>The Claim button: takes today's prize if it waits; a second click finds nothing to take.</summary>
    public void Claim()
    {
        if (DailyRewardsManager.Instance is { } m)
        {
            m.ClaimPrize();
        }
        Refresh();
    }

    /// <summary>Brings the days, the status line and the Claim button up to date.</summary>
    public void Refresh()
    {
        var m = DailyRewardsManager.Instance;
        if (m == null)
        {
            ClaimButton.Interactable = false;
            return;
        }
        bool waiting = m.CanClaim;
        int current = m.CurrentDay;
        for (int i = 0; i < Days.Count; i++)
        {
            int day = i + 1;
            DailyRewardLook look;
            if (day < current)
            {
                look = DailyRewardLook.Claimed;
            }
            else if (day == current)
            {
                look = waiting ? DailyRewardLook.Today : DailyRewardLook.TodayClaimed;
            }
            else
            {
                look = DailyRewardLook.Upcoming;
            }
            Days[i].Show(day, m.GetReward(day), look);
        }
        ClaimButton.Interactable = waiting;
        if (ClaimButtonText != null)
        {
            ClaimButtonText.Text = waiting ? ClaimButtonWaitingText : ClaimButtonClaimedText;
        }
        if (StatusText != null)
        {
            StatusText.Text = waiting ? ClaimText : ClaimedText;
        }
    }
}
