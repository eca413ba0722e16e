using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Store;

/// <summary>
/// Tells the player that progress cannot be saved and why (a cause they can act on): a strip at
/// the top of the screen over every scene for a few seconds, each time saving starts to fail,
/// then a small "NOT SAVING" marker for as long as it lasts (or while the data folder cannot be
/// locked). Neither ever takes a click. The store writes the same line to the log.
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

    /// <summary>The small marker that stays while progress is not being saved.</summary>
    public required GameObject Marker { get; init; }

    public const string MarkerText = "NOT SAVING";

    private string? _told;
    private float _shownFor;

    /// <summary>Adds the notice to the scenes that live for the whole run.</summary>
    public static SaveProblemNotice Install(Engine engine)
    {
        var message = Ui.Label("Message", "", Ui.Fill(10), 24, bold: true);
        var strip = Ui.Panel("Strip", Ui.At(0, 12, 1100, 64, 0.5f, 0), Palette.Danger.WithAlpha(0.92f), message);
        var text = message.GetComponent<Label>()!;
        strip.GetComponent<Image>()!.RaycastTarget = false;
        text.RaycastTarget = false;
        var markerText = Ui.Label("MarkerLabel", MarkerText, Ui.Fill(2), 18, bold: true);
        var marker = Ui.Panel(nameof(Marker), Ui.At(0, 8, 180, 32, 0.5f, 0), Palette.Danger.WithAlpha(0.9f), markerText);
        marker.GetComponent<Image>()!.RaycastTarget = false;
        markerText.GetComponent<Label>()!.RaycastTarget = false;
        var root = Ui.Canvas(ObjectName, SortOrder, strip, marker);
        var notice = root.AddComponent(new SaveProblemNotice { Strip = strip, Message = text, Marker = marker });
        strip.SetActive(false);
        marker.SetActive(false);
        engine.Scenes.Persistent.AddRoot(root);
        return notice;
    }

    protected override void OnUpdate()
    {
        string? problem = Engine.Prefs.Problem ?? Engine.FolderProblem;
        if (problem != null && _told == null)
        {
            // a new failure (the first, or one after saving worked again) is told in full
            _told = problem;
            _shownFor = 0;
            Message.Text = char.ToUpperInvariant(problem[0]) + problem[1..];
            Strip.SetActive(true);
        }
        else if (Engine.Prefs.Problem == null && Engine.FolderProblem == null)
        {
            _told = null;
            Strip.SetActive(false);
        }
        if (Strip.ActiveSelf)
        {
            _shownFor += Engine.Time.UnscaledDeltaTime;
            if (_shownFor >= ShownSeconds)
            {
                Strip.SetActive(false);
            }
        }
        bool marked = problem != null && !Strip.ActiveSelf;
        if (Marker.ActiveSelf != marked)
        {
            Marker.SetActive(marked);
        }
    }
}
