using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Store;

/// <summary>
/// Tells the player, once per run, that progress cannot be saved and why (the store's own
/// words): a strip at the top of the screen over every scene for a few seconds, which never
/// takes a click. The store writes the same line to the log.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string ObjectName = "SaveProblemNotice";

    /// <summary>Seconds the notice stays up (unscaled: it also runs over a paused level).</summary>
    public const float ShownSeconds = 8f;

    /// <summary>Above everything, the consent form and full-screen adverts included.</summary>
    public const int SortOrder = 34000;

    public required GameObject Strip { get; init; }

    public required Label Message { get; init; }

    private bool _told;
    private float _shownFor;

    /// <summary>Adds the notice to the scenes that live for the whole run.</summary>
    public static SaveProblemNotice Install(Engine engine)
    {
        var message = Ui.Label("Message", "", Ui.Fill(10), 24, bold: true);
        var strip = Ui.Panel("Strip", Ui.At(0, 12, 1100, 64, 0.5f, 0), Palette.Danger.WithAlpha(0.92f), message);
        var text = message.GetComponent<Label>()!;
        strip.GetComponent<Image>()!.RaycastTarget = false;
        text.RaycastTarget = false;
        var root = Ui.Canvas(ObjectName, SortOrder, strip);
        var notice = root.AddComponent(new SaveProblemNotice { Strip = strip, Message = text });
        strip.SetActive(false);
        engine.Scenes.Persistent.AddRoot(root);
        return notice;
    }

    protected override void OnUpdate()
    {
        if (!_told && Engine.Prefs.Problem is { } problem)
        {
            _told = true;
            Message.Text = char.ToUpperInvariant(problem[0]) + problem[1..];
            Strip.SetActive(true);
        }
        if (Strip.ActiveSelf)
        {
            _shownFor += Engine.Time.UnscaledDeltaTime;
            if (_shownFor >= ShownSeconds)
            {
                Strip.SetActive(false);
            }
        }
    }
}
