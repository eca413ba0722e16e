/*
 * Decides whether adverts may be requested, by turning the region, the stored answer and the
 * player's choice into one status. Update works out that status, and LoadAndShowFormIfRequired
 * then builds the dialog only when an answer is needed, so call them in that order. The dialog's
 * buttons and the automatic answer both end in Answer, which records the choice, saves it, closes
 * the dialog and posts the waiting completion. SettleWithoutScreen reaches a status directly,
 * without completions or a dialog. The open form, its completion and the two option switches are
 * shared fields, used from posted actions, clicks and the per-frame callback.
 */
using System.Numerics;
using System.Text.Json;
using RampRush.Platform.Storage;
using RampRush.Platform.UI;

namespace RampRush.Platform.Consent;

/// <summary>
/// The consent platform of one run: status, information update, the consent form as a dialog in
/// the window, and the stored answer (a file in the data directory) that later runs reuse.
/// Completions come on the main thread at the next frame.
/// </summary>
public sealed class ConsentSystem : IEngineSystem
{
    public const string FileName = "consent.json";
    public const int FormSortOrder = 33000;

    private readonly string _path;
    /// <summary>
    /// The completion of the caller whose request opened the form. It is held until Answer takes
    /// it, so it runs once per form shown.
    /// </summary>
    private Action<ConsentError?>? _formDone;
    /// <summary>
    /// Set by ShowForm and cleared by Answer. A non-null value means a form is waiting for an
    /// answer, and it guards against a second form or a second answer.
    /// </summary>
    private GameObject? _form;
    private bool _manageStorage = true;
    private bool _managePersonalised = true;

    public ConsentSystem(Engine engine, ConsentSettings? settings = null)
    {
        Engine = engine;
        Settings = settings ?? new ConsentSettings();
        _path = Path.Combine(engine.Options.DataDirectory, FileName);
        // The reset has to come before ReadDecision, or the old answer would be loaded again. It
        // also needs Engine and _path, which are therefore set first.
        if (Settings.ResetAtStart)
        {
            Reset();
        }
        Decision = ReadDecision();
        // The status of an earlier run holds until the next information update, as a real
        // consent service caches it between sessions.
        if (Decision != null)
        {
            Status = ConsentStatus.Obtained;
        }
    }

    public Engine Engine { get; }

    public ConsentSettings Settings { get; }

    private ConsentAutoAnswer AutoAnswer => Settings.AutoAnswer ?? ConsentAutoAnswer.None;

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;

    public ConsentDecision? Decision { get; private set; }

    public int UpdateCount { get; private set; }

    public int FormsShown { get; private set; }

    /// <summary>The form's dialog while it is up.</summary>
    public GameObject? Form => _form is { IsDestroyed: false } ? _form : null;

    /// <summary>
    /// This is also true after a refusal, because every answer leads to Obtained. Whether adverts
    /// may be personalised has to be read from Decision.
    /// </summary>
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public static ConsentSystem Current
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("consent needs a running engine");
            // A system already added to the engine, with its own settings, is found first. Only
            // when there is none is one created here with default settings and added, so later
            // calls get the same instance.
            return engine.GetSystem<ConsentSystem>() ?? engine.AddSystem(new ConsentSystem(engine));
        }
    }

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?>? done)
    {
        UpdateCount++;
        // Posted actions run in the order they were queued. A form request made straight after
        // this call therefore already sees the status set here.
        Engine.Post(() =>
        {
            // A failed update leaves Status as it was. A stored answer still allows adverts, while
            // Unknown stays Unknown, and a form request that follows completes without showing
            // anything.
            if (Settings.FailUpdate)
            {
                done?.Invoke(new ConsentError(ConsentError.UpdateFailed, "Consent information update failed: the consent service could not be reached (injected failure)."));
                return;
            }
            // The region is tested before the answer. With region Other, an Obtained status taken
            // from the file becomes NotRequired; in another region a stored answer gives Obtained,
            // and no answer gives Required.
            Status = Settings.Region == ConsentRegion.Other ? ConsentStatus.NotRequired
                : Decision != null ? ConsentStatus.Obtained
                : ConsentStatus.Required;
            done?.Invoke(null);
        });
    }

    public void LoadAndShowFormIfRequired(Action<ConsentError?>? done)
    {
        Engine.Post(() =>
        {
            // Status is read when the action runs, not when the method is called. Any status but
            // Required, Unknown included, completes without an error and without a form.
            if (Status != ConsentStatus.Required)
            {
                done?.Invoke(null);
                return;
            }
            // Status stays Required after this error, so a later call can try the form again.
            if (Settings.FailForm)
            {
                done?.Invoke(new ConsentError(ConsentError.FormUnavailable, "Consent form could not be loaded (injected failure)."));
                return;
            }
            if (_form != null)
            {
                // Already up: the first caller's completion answers.
                return;
            }
            _formDone = done;
            ShowForm();
        });
    }

    /// <summary>Forgets the stored answer; the next update asks again.</summary>
    public void Reset()
    {
        // A false result alone is not worth a warning, since there may have been no file. It is
        // logged only if the file is still there, and the answer in memory is cleared either way.
        if (!SafeFile.TryDelete(_path) && SafeFile.Exists(_path))
        {
            Engine.Log.Warning($"consent: could not delete the stored answer '{_path}'");
        }
        Decision = null;
        Status = ConsentStatus.Unknown;
    }

    /// <summary>Answers the open form as the player would.</summary>
    public void Answer(bool personalised, bool deviceStorage)
    {
        // Without an open form there is nothing to answer. This also makes a second click harmless
        // once the first has cleared _form.
        if (_form == null)
        {
            return;
        }
        Decision = new ConsentDecision(personalised, deviceStorage, Engine.WallClock.UtcNow.ToString("O"));
        // Any answer is a decision: adverts may be requested (without personalisation when declined).
        Status = ConsentStatus.Obtained;
        WriteDecision(Decision);
        // Destroy on a live object only queues it for the end of the frame, so the form is
        // switched off first to disappear at once.
        _form.SetActive(false);
        _form.Destroy();
        _form = null;
        // The completion moves to a local before the field is cleared, because the posted action
        // runs later, when the field may already belong to another form.
        var done = _formDone;
        _formDone = null;
        Engine.Post(() => done?.Invoke(null));
    }

    /// <summary>
    /// For a run started past the consent screen: the status that screen reaches with this run's
    /// settings (the region, a stored answer, the automatic answer), without showing the form.
    /// An automatic answer is stored as the form would store it; with none, consent stays required.
    /// </summary>
    public void SettleWithoutScreen()
    {
        // Only an undecided status is settled. One already set by the constructor from a stored
        // answer, or by an update, is kept.
        if (Status != ConsentStatus.Unknown)
        {
            return;
        }
        if (Settings.Region == ConsentRegion.Other)
        {
            Status = ConsentStatus.NotRequired;
        }
        else if (Decision != null)
        {
            Status = ConsentStatus.Obtained;
        }
        else if (AutoAnswer != ConsentAutoAnswer.None)
        {
            // One setting answers both questions: Consent stores true for both, and any other
            // automatic answer stores false for both.
            bool yes = AutoAnswer == ConsentAutoAnswer.Consent;
            Decision = new ConsentDecision(yes, yes, Engine.WallClock.UtcNow.ToString("O"));
            Status = ConsentStatus.Obtained;
            WriteDecision(Decision);
        }
        else
        {
            Status = ConsentStatus.Required;
        }
    }

    void IEngineSystem.BeforeUpdate(Engine engine)
    {
        // The engine runs posted actions before this callback, so a form opened by one is answered
        // in the same frame. Its completion is posted and runs in the next frame.
        if (_form != null && AutoAnswer != ConsentAutoAnswer.None)
        {
            Answer(AutoAnswer == ConsentAutoAnswer.Consent, AutoAnswer == ConsentAutoAnswer.Consent);
        }
    }

    private ConsentDecision? ReadDecision()
    {
        var outcome = SafeFile.TryRead(_path, SafeFile.SmallCap, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            // A missing file is the normal first run and stays silent. Other failures are logged,
            // and all of them count as no answer.
            if (outcome != SafeFile.Outcome.Missing)
            {
                Engine.Log.Warning($"consent: stored answer '{_path}' ignored ({SafeFile.Why(outcome, SafeFile.SmallCap)}), asking again");
            }
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            // The object check must come first, because TryGetProperty throws an
            // InvalidOperationException on other kinds, which the catch below does not handle.
            // Both flags must be real booleans: "personalised": "true" as text is rejected, and
            // the player is asked again.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("personalised", out var p) || !root.TryGetProperty("deviceStorage", out var d)
                || p.ValueKind is not (JsonValueKind.True or JsonValueKind.False) || d.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return null;
            }
            // The time is optional, so an answer without a readable one is still accepted.
            string at = root.TryGetProperty("decidedAtUtc", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            return new ConsentDecision(p.GetBoolean(), d.GetBoolean(), at);
        }
        catch (JsonException e)
        {
            Engine.Log.Warning($"consent: stored answer unreadable, asking again: {e.Message}");
            return null;
        }
    }

    private void WriteDecision(ConsentDecision d)
    {
        try
        {
            // These key names must match the ones ReadDecision looks up, or a saved answer would
            // be dropped in the next run.
            SafeFile.WriteText(_path, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["personalised"] = d.Personalised,
                ["deviceStorage"] = d.DeviceStorage,
                ["decidedAtUtc"] = d.DecidedAtUtc,
            }), Path.GetDirectoryName(_path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answer stays in force for this run even when it cannot be saved.
            Engine.Log.Warning($"consent: could not store the answer: {e.Message}");
        }
    }

    // ---- the form ----

    private void ShowForm()
    {
        FormsShown++;
        _manageStorage = true;
        _managePersonalised = true;
        var main = Panel("ConsentMain",
            Text("ConsentTitle", "RampRush asks for your consent", At(0, 36, 720, 50, 0.5f, 0), 36, true),
            Text("ConsentText", "We and our advertising partners use your data to show adverts, to measure them and to keep RampRush free. Personalised adverts use information stored on this device.", At(0, 106, 740, 130, 0.5f, 0), 23, false),
            ButtonBox("ConsentAccept", "Consent", At(0, -176, 420, 62, 0.5f, 1), Color.Hex("#22C55E"), () => Answer(true, true)),
            ButtonBox("ConsentDecline", "Do not consent", At(0, -104, 420, 56, 0.5f, 1), Color.Hex("#374151"), () => Answer(false, false)),
            ButtonBox("ConsentManage", "Manage options", At(0, -36, 420, 48, 0.5f, 1), Color.Hex("#1F2937"), OpenManage));
        // The label starts empty because RefreshManage writes it, together with the colour, from
        // the switch. A click flips the switch and then redraws both rows.
        var storage = ButtonBox("ConsentPurposeStorage", "", At(0, 120, 640, 60, 0.5f, 0), Color.Hex("#374151"), () => { _manageStorage = !_manageStorage; RefreshManage(); });
        var personalised = ButtonBox("ConsentPurposePersonalised", "", At(0, 196, 640, 60, 0.5f, 0), Color.Hex("#374151"), () => { _managePersonalised = !_managePersonalised; RefreshManage(); });
        var manage = Panel("ConsentManagePanel",
            Text("ConsentManageTitle", "Manage options", At(0, 36, 720, 50, 0.5f, 0), 34, true),
            storage,
            personalised,
            ButtonBox("ConsentConfirm", "Confirm choices", At(-130, -40, 240, 58, 0.5f, 1), Color.Hex("#22C55E"), () => Answer(_managePersonalised && _manageStorage, _manageStorage)),
            ButtonBox("ConsentBack", "Back", At(130, -40, 240, 58, 0.5f, 1), Color.Hex("#374151"), () => { _form?.Find("ConsentManagePanel")?.SetActive(false); _form?.Find("ConsentMain")?.SetActive(true); }));
        manage.SetActive(false);
        _form = new GameObject("ConsentForm")
        {
            // The form is drawn over everything, the banners too, so it stays centred instead of
            // stepping out of their corners.
            Add = [new Canvas { SortOrder = FormSortOrder, KeepsClearOfReserved = false }, RectTransform.Fill()],
            With = [new GameObject("ConsentBackdrop") { Add = [RectTransform.Fill(), new Image { Color = Color.Black.WithAlpha(0.7f) }] }, main, manage],
        };
        // A root of the persistent scene survives scene loads, so a load cannot remove the form
        // before it is answered.
        Engine.Scenes.Persistent.AddRoot(_form);
        // This must follow the assignment of _form, since the rows are looked up through it. Find
        // also reaches inactive objects, so the hidden panel is filled in before it is first
        // opened.
        RefreshManage();
    }

    private void OpenManage()
    {
        _form?.Find("ConsentMain")?.SetActive(false);
        _form?.Find("ConsentManagePanel")?.SetActive(true);
    }

    private void RefreshManage()
    {
        void Set(string path, string text, bool on)
        {
            var go = _form?.Find(path);
            if (go == null)
            {
                return;
            }
            // The "Text" child and the Image come from ButtonBox, so the lookups rely on its
            // layout. With the switch on, the label reads "Personalised adverts: On".
            go.Find("Text")!.GetComponent<Label>()!.Text = text + (on ? ": On" : ": Off");
            go.GetComponent<Image>()!.Color = on ? Color.Hex("#2563EB") : Color.Hex("#374151");
        }
        Set("ConsentManagePanel/ConsentPurposeStorage", "Store and read information on this device", _manageStorage);
        Set("ConsentManagePanel/ConsentPurposePersonalised", "Personalised adverts", _managePersonalised);
    }

    /// <summary>
    /// Anchor and pivot get the same pair, so a box is placed by its matching point. The callers
    /// pair ay 0 with a positive y and ay 1 with a negative one, to keep boxes inside the panel.
    /// </summary>
    private static RectTransform At(float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f) => new()
    {
        Anchor = new Vector2(ax, ay),
        Pivot = new Vector2(ax, ay),
        Offset = new Vector2(x, y),
        Size = new Vector2(w, h),
    };

    private static GameObject Panel(string name, params GameObject[] children) =>
        new(name) { Add = [At(0, 0, 800, 520), new Image { Color = Color.Hex("#111827"), CornerRadius = 20, Shadow = true }], With = children };

    private static GameObject Text(string name, string text, RectTransform rt, float size, bool bold) =>
        new(name) { Add = [rt, new Label { Text = text, FontSize = size, Bold = bold, Color = Color.White }] };

    private static GameObject ButtonBox(string name, string text, RectTransform rt, Color color, Action click)
    {
        var b = new Button();
        b.OnClick.AddPersistentListener(click);
        return new GameObject(name)
        {
            Add = [rt, new Image { Color = color, CornerRadius = 14 }, b],
            With = [Text("Text", text, RectTransform.Fill(), 24, true)],
        };
    }
}
