/*
 * Switches a level grid between its own buttons and the player's validated levels. A click on the
 * tab runs Show, which flips the two grids and, for the player's side, reads the level folder
 * again into _shown and writes name, best time and medal on the buttons. Button index and _shown
 * index are the same number, which is how Race finds the picked level. Race leaves that level in
 * CustomRace.Pending and loads the editor scene.
 */
using System.Globalization;
using RampRush.Editor;
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.Editor;

/// <summary>
/// The Custom tab of the level grid: the player's validated levels (read afresh each time the tab
/// opens, so files copied into the folder show up), each with its best time and medal; a click
/// races it in the editor scene.
/// </summary>
public sealed class CustomLevelsTab : Behaviour
{
    public const int PerPage = 12;

    public required Button Tab { get; init; }
    public required GameObject LevelsGrid { get; init; }
    public required GameObject CustomGrid { get; init; }
    public required List<Button> Levels { get; init; }
    public required GameObject Empty { get; init; }
    public required Label Header { get; init; }
    public required Label Hint { get; init; }

    private readonly List<PlayerLevel> _shown = [];
    private bool _on;
    /// <summary>
    /// The hint text as the scene set it, kept because Show overwrites the label; OnCreate has to
    /// read it before the first Show.
    /// </summary>
    private string _hint = "";

    protected override void OnCreate()
    {
        _hint = Hint.Text;
        Tab.OnClick.AddPersistentListener(() =>
        {
            Panels.PlayClick();
            Show(!_on);
        });
        for (int i = 0; i < Levels.Count; i++)
        {
            // The lambda captures the variable, not its value: with i itself, every button would
            // race slot Levels.Count.
            int slot = i;
            Levels[i].OnClick.AddPersistentListener(() => Race(slot));
        }
    }

    protected override void OnEnable() => Show(false);

    /// <summary>Switches between the mode's own grid and the player's levels.</summary>
    public void Show(bool custom)
    {
        _on = custom;
        LevelsGrid.SetActive(!custom);
        CustomGrid.SetActive(custom);
        // The tab names the side a click leads to, not the one showing.
        Tab.GameObject.GetComponentInChildren<Label>()!.Text = custom ? "LEVELS" : "CUSTOM";
        Hint.Text = custom ? "Your validated levels from the track editor: no coins, bests of their own" : _hint;
        if (!custom)
        {
            Header.Text = PlayerPrefData.CurrentMODE;
            return;
        }
        Header.Text = "Custom";
        _shown.Clear();
        _shown.AddRange(PlayerLevels.List(Engine.Options.DataDirectory, Engine.Log.Warning).Where(l => l.Valid).Take(PerPage));
        Empty.SetActive(_shown.Count == 0);
        for (int i = 0; i < Levels.Count; i++)
        {
            Levels[i].GameObject.SetActive(i < _shown.Count);
            if (i >= _shown.Count)
            {
                continue;
            }

            var model = _shown[i].Model!;
            var hash = CustomRace.Hash(model);
            var best = StuntRecords.BestTime(CustomRace.Mode, hash);
            var medal = StuntRecords.MedalOf(CustomRace.Mode, hash);
            // A best of 9.5 reads "  9.50 s", with a point in every locale, then the medal in
            // capitals unless it is None.
            Levels[i].GameObject.GetComponentInChildren<Label>()!.Text = model.Name + (best is { } t
                ? string.Create(CultureInfo.InvariantCulture, $"  {t:0.00} s") + (medal != RampRush.Levels.Medal.None ? " " + medal.ToString().ToUpperInvariant() : "")
                : "  (not raced)");
        }
    }

    private void Race(int slot)
    {
        if (slot >= _shown.Count)
        {
            return;
        }

        Panels.PlayClick();
        // Set before LoadScene, which carries just a scene name; the level travels in this static.
        CustomRace.Pending = _shown[slot];
        Engine.Log.Info($"custom level {_shown[slot].FileName} picked");
        Engine.Scenes.LoadScene(EditorScene.Name);
    }
}
