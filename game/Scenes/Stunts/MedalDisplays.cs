using System.Globalization;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Stunts;

/// <summary>On a level tile: shows the medal earned on the tile's level, beside its open or locked look.</summary>
public sealed class TileMedal : Behaviour
{
    /// <summary>The trophy image tinted with the medal's colour; hidden when there is none.</summary>
    public Image? Icon { get; set; }

    protected override void OnEnable()
    {
        var tile = GameObject.GetComponent<LevelButtonComponent>();
        if (tile == null || Icon == null)
        {
            return;
        }
        string mode = PlayerPrefData.CurrentMODE;
        var medal = mode is PlayerPrefData.CareerMode or PlayerPrefData.GTMode ? StuntRecords.MedalOf(mode, tile.CurrentLevel) : Medal.None;
        Icon.GameObject.SetActive(medal != Medal.None);
        Icon.Color = RunSummary.MedalColor(medal);
    }
}

/// <summary>On the main menu: the medals won over both modes, "12 MEDALS · 5 GOLD".</summary>
public sealed class MedalTotals : Behaviour
{
    public Label? Text { get; set; }

    /// <summary>Levels per mode counted (the tiles of each mode).</summary>
    public int LevelsPerMode { get; set; } = 12;

    protected override void OnEnable()
    {
        if (Text == null)
        {
            return;
        }
        var (g, s, b) = StuntRecords.Totals(LevelsPerMode);
        var inv = CultureInfo.InvariantCulture;
        int all = g + s + b;
        Text.Text = all.ToString(inv) + (all == 1 ? " MEDAL \u00B7 " : " MEDALS \u00B7 ") + g.ToString(inv) + " GOLD";
    }
}
