/*
 * Builds the gameplay screens' trick and run-timer HUD, the controls card, the run's lines on the
 * finish panels and the replay overlay. The static methods keep no state: they build object trees,
 * then give components such as RunTimerHud and RunSummary direct references to the labels inside
 * them. The replay is assembled in steps: AddToCompletePanels yields the replay button and
 * ReplayOverlay the overlay parts, and Replay needs both to create the director and attach the
 * click listeners.
 */
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.GamePlay;

/// <summary>The stunt lines of the gameplay screens: trick callouts on the HUD, stunt score, time and medal on the finish panels.</summary>
public static class StuntUi
{
    /// <summary>Just above the HUD, below the panels.</summary>
    public const int CalloutSortOrder = GamePlayUi.HudSortOrder + 1;

    /// <summary>
    /// Labels are built before the canvas so that the components that use them can be given
    /// references without looking them up by name. Most start with empty text and show nothing
    /// until a component writes to them.
    /// </summary>
    public static GameObject Callouts()
    {
        // Ui.At uses one point as both anchor and pivot, and y grows downwards. With ay = 0 this
        // label covers 0 to 64 from the top of its parent, so the chain label starts at 64, and
        // both fit in the 110-high callout.
        var name = Ui.Label("TrickName", "", Ui.At(0, 0, 900, 64, 0.5f, 0), 52, bold: true, color: Palette.Gold);
        var chain = Ui.Label("TrickChain", "", Ui.At(0, 64, 900, 40, 0.5f, 0), 28, bold: true, color: Palette.TextDim);
        var rect = Ui.At(0, 190, 900, 110, 0.5f, 0);
        // Starts at 50 to clear the clock icon, which ends at 12 + 32 = 44, and ends at 180. The
        // right-anchored delta starts at 306 - 12 - 110 = 184, so widening either label makes them
        // overlap.
        var time = Ui.Label("RunTimerTime", "0.0", Ui.At(50, 0, 130, 48, 0, 0.5f), 34, bold: true, align: TextAlign.Left);
        var delta = Ui.Label("RunTimerDelta", "", Ui.At(-12, 0, 110, 40, 1, 0.5f), 24, bold: true, align: TextAlign.Right, color: Palette.Go);
        var timer = Ui.Panel("RunTimer", Ui.At(24, 94, 306, 56, 0, 0), Palette.Panel.WithAlpha(0.8f),
            Ui.Image("ClockIcon", "clock", Ui.At(12, 0, 32, 32, 0, 0.5f)), time, delta);
        timer.AddComponent(new RunTimerHud { Time = time.GetComponent<Label>()!, Delta = delta.GetComponent<Label>()! });
        // One shared instance: it is added to the canvas as a component and also handed to
        // StuntPrompt, so both must keep using this object.
        var help = new ControlsHelp();
        var promptKeys = Ui.Label("StuntPromptKeys", "", Ui.At(0, 18, 800, 36), 26, bold: true);
        // Sits below the callout, which covers 190 to 300 from the top; moving or enlarging either
        // one has to respect the 18 units between them.
        var prompt = Ui.Panel("StuntPrompt", Ui.At(0, 318, 840, 108, 0.5f, 0), Palette.Panel.WithAlpha(0.88f),
            Ui.Label("StuntPromptTitle", "TRICKS TAKE TIME OFF THE CLOCK", Ui.At(0, -20, 800, 36), 26, bold: true, color: Palette.Gold),
            promptKeys);
        var canvas = Ui.Canvas("StuntHUD", CalloutSortOrder,
            new GameObject("TrickCallout")
            {
                Add = [rect, new TrickCallout { Rect = rect, TrickName = name.GetComponent<Label>()!, TrickChain = chain.GetComponent<Label>()! }],
                With = [name, chain],
            },
            timer,
            prompt);
        canvas.AddComponent(help);
        canvas.AddComponent(new StuntPrompt { Panel = prompt, Keys = promptKeys.GetComponent<Label>()!, Help = help });
        return canvas;
    }

    /// <summary>The pause panel's card of every control: what it does, its keys, its gamepad buttons.</summary>
    public static GameObject ControlsCard(RectTransform rect)
    {
        // Both the height of a row and the distance from one row to the next.
        const float row = 38;
        var rows = new List<GameObject>
        {
            Ui.Label("ControlsTitle", "CONTROLS", Ui.At(0, 14, 400, 34, 0.5f, 0), 26, bold: true, color: Palette.Accent),
            Ui.Label("KeysHeading", "Keys", Ui.At(164, 50, 150, 30, 0, 0), 23, color: Palette.TextDim, align: TextAlign.Left),
            Ui.Label("PadHeading", "Pad", Ui.At(-14, 50, 120, 30, 1, 0), 23, color: Palette.TextDim, align: TextAlign.Right),
        };
        for (int i = 0; i < ControlsHelp.Lines.Length; i++)
        {
            var line = ControlsHelp.Lines[i];
            // Rows start just under the headings, which end at 50 + 30 = 80; the third row (i = 2)
            // is at 82 + 76 = 158.
            float y = 82 + i * row;
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The action column ends at 16 + 148 = 164, where the keys column begins and runs to
            // 314. The pad column is measured from the right edge and takes 134, so a card
            // narrower than 448 makes keys and pad overlap.
            rows.Add(Ui.Label("ControlAction" + n, line.Action, Ui.At(16, y, 148, row, 0, 0), 23, align: TextAlign.Left));
            rows.Add(Ui.Label("ControlKeys" + n, line.Keys, Ui.At(164, y, 150, row, 0, 0), 23, bold: true, align: TextAlign.Left));
            rows.Add(Ui.Label("ControlPad" + n, line.Pad, Ui.At(-14, y, 120, row, 1, 0), 23, bold: true, align: TextAlign.Right));
        }
        // The caller's rect is used unchanged, so it must be at least 82 + 38 × Lines.Length high;
        // adding a control line does not enlarge the card.
        return Ui.Panel("ControlsCard", rect, Palette.PanelLight, [.. rows]);
    }

    /// <summary>
    /// Adds the run's lines to the finish panels built by <see cref="GamePlayUi.LevelCompleteParent"/>:
    /// the stunt score beside the counted reward, and the time, medal and new best on the level-complete
    /// panel. Hands back the panel's replay button.
    /// </summary>
    public static Button AddToCompletePanels(CompleteParts complete)
    {
        var score = Ui.Label("StuntScore", "", Ui.At(0, 86, 560, 34), 28, bold: true, color: Palette.Accent);
        // The receiver is the parent here: SetParentOf puts the score on the reward card, while
        // the other labels go on the complete card.
        complete.RewardCard.SetParentOf(score);
        var time = Ui.Label("RunTime", "", Ui.At(0, 28, 560, 34), 28, bold: true);
        var breakdown = Ui.Label("RunBreakdown", "", Ui.At(0, 57, 600, 28), 23, color: Palette.TextDim);
        // Anchored to the card's bottom edge, so the negative y lifts it 22 units above that edge.
        var best = Ui.Label("RunBest", "", Ui.At(0, -22, 560, 28, 0.5f, 1), 24, bold: true, color: Palette.Go);
        var replay = Ui.Button("ReplayButton", "Replay", Ui.At(-16, 18, 124, 46, 1, 0), Palette.Info, fontSize: 24);
        complete.CompleteCard.SetParentOf(time);
        complete.CompleteCard.SetParentOf(breakdown);
        complete.CompleteCard.SetParentOf(best);
        complete.CompleteCard.SetParentOf(replay);
        Online.OnlineUi.AddToCompletePanels(complete);
        // Placed on the root because its labels are spread over two cards, the score on the reward
        // card and the rest on the complete card.
        complete.Root.AddComponent(new RunSummary
        {
            StuntScore = score.GetComponent<Label>()!,
            RunTime = time.GetComponent<Label>()!,
            RunBreakdown = breakdown.GetComponent<Label>()!,
            RunBest = best.GetComponent<Label>()!,
        });
        // No listener is attached to the button here; pass it to Replay, which adds them.
        return replay.GetComponent<Button>()!;
    }

    /// <summary>The replay's own canvas with its overlay (caption, pause and skip), off until a replay starts.</summary>
    public static ReplayOverlayParts ReplayOverlay()
    {
        var pause = Ui.Button("ReplayPauseButton", "Pause", Ui.At(-110, -30, 200, 70, 0.5f, 1), Palette.Slate, icon: "pause", fontSize: 26);
        var skip = Ui.Button("ReplaySkipButton", "Skip", Ui.At(110, -30, 200, 70, 0.5f, 1), Palette.Accent, icon: "next", fontSize: 26);
        // Only this child starts inactive, not the canvas around it, so showing the replay
        // controls means activating this object.
        var overlay = new GameObject("ReplayOverlay")
        {
            Active = false,
            Add = [Ui.Fill()],
            With =
            [
                Ui.Panel("ReplayBadge", Ui.At(24, 22, 220, 60, 0, 0), Palette.Danger.WithAlpha(0.9f),
                    Ui.Label("ReplayCaption", "REPLAY", Ui.Fill(), 34, bold: true)),
                pause,
                skip,
            ],
        };
        // One order above the panels, so the overlay draws over the finish panels.
        return new ReplayOverlayParts(Ui.Canvas("ReplayCanvas", GamePlayUi.PanelsSortOrder + 1, overlay), overlay, pause, skip);
    }

    private static void Click()
    {
        // The instance is looked up at each click rather than when wiring, and without a sound
        // manager the click is simply silent.
        if (SoundManager.Instance is { } sm)
        {
            sm.PlaySound(sm.Click);
        }
    }

    /// <summary>Wires the replay's director to its button, overlay and camera.</summary>
    public static ReplayDirector Replay(GamePlayManager gm, Button replayButton, ReplayOverlayParts overlay, Camera camera, Func<int, GameObject> models, params GameObject[] hide)
    {
        // The pause caption is searched for among the children because Ui.Button puts its label on
        // a child named "Text", not on the button object itself.
        var director = new ReplayDirector
        {
            Manager = gm,
            ModelFactory = models,
            ReplayCamera = camera,
            Overlay = overlay.Overlay,
            PauseCaption = overlay.PauseButton.GetComponentInChildren<Label>(),
            HideWhilePlaying = hide,
        };
        // The replay's buttons click like every other button of the level.
        replayButton.OnClick.AddPersistentListener(Click);
        // Each call of Replay adds its listeners to the buttons it is given, so wire a given set
        // of buttons only once.
        replayButton.OnClick.AddPersistentListener(director.Begin);
        var pause = overlay.PauseButton.GetComponent<Button>()!;
        pause.OnClick.AddPersistentListener(Click);
        pause.OnClick.AddPersistentListener(director.TogglePause);
        var skip = overlay.SkipButton.GetComponent<Button>()!;
        skip.OnClick.AddPersistentListener(Click);
        skip.OnClick.AddPersistentListener(director.Skip);
        // The director is handed back without being added to any game object here.
        return director;
    }
}

/// <summary>The replay's canvas, its overlay and the overlay's pause and skip buttons.</summary>
public sealed record ReplayOverlayParts(GameObject Canvas, GameObject Overlay, GameObject PauseButton, GameObject SkipButton);
