/*
 * Plays a parsed script as a small state machine that the host advances by calling Tick before
 * each frame. Tick runs Execute on the current step: true moves on to the next step within the
 * same call, false hands control back so that a frame can run, and a StepFailed exception ends the
 * script with a Failure text. A waiting step is entered again on later ticks, and _stepStarted
 * tells its first call from the rest. One step is in progress at a time, so the waiting steps
 * share the same two counters.
 */
using System.Globalization;
using RampRush.Platform.Audio;
using RampRush.Platform.Input;
using RampRush.Platform.Storage;
using RampRush.Platform.UI;

namespace RampRush.Platform.Hosting;

/// <summary>
/// Tick returns this to the host. Once the value has left Running, further ticks execute no steps.
/// </summary>
public enum ScriptStatus
{
    /// <summary>The script waits: run a frame and tick again.</summary>
    Running,
    /// <summary>
    /// Reached at the end of the list or by a quit step; an empty script gets here on its first
    /// Tick.
    /// </summary>
    Finished,
    /// <summary>
    /// A step threw StepFailed, and ScriptRunner.Failure holds the reason.
    /// </summary>
    Failed,
}

/// <summary>
/// Runs a QA script against a live engine, one step after another, between frames. Steps that
/// wait (game time, frames, an object, a scene) return control to the host until they are done.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Engine _engine;
    private readonly List<ScriptStep> _steps;
    private readonly TextWriter _out;
    /// <summary>
    /// Index of the step in progress. It moves only when a step completes, so after a failure it
    /// still points at the failed step.
    /// </summary>
    private int _index;
    /// <summary>
    /// Seconds left for wait and hold, or until the timeout of a wait-for, wait-scene or wait-log.
    /// The first call of each sets it anew.
    /// </summary>
    private double _waitLeft;
    /// <summary>
    /// Frames left for the frames step, and the key-up frame of the key step.
    /// </summary>
    private long _framesLeft;
    /// <summary>
    /// Key pressed by a key step, to be let go at the start of the next Tick; Key.None when there
    /// is nothing to release.
    /// </summary>
    private Key _releaseKey = Key.None;
    /// <summary>
    /// True once Execute has been entered for the current step. Tick clears it when the step
    /// completes, so the next one sees a first call.
    /// </summary>
    private bool _stepStarted;

    public ScriptRunner(Engine engine, List<ScriptStep> steps, TextWriter output)
    {
        _engine = engine;
        _steps = steps;
        _out = output;
    }

    /// <summary>Window mode sets this; a screenshot step fails without it.</summary>
    public Action<string>? ScreenshotHandler { get; set; }

    public ScriptStatus Status { get; private set; } = ScriptStatus.Running;

    /// <summary>Why the script failed (the step, what was expected, what was found).</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs steps until one has to wait for frames; call before every frame.</summary>
    public ScriptStatus Tick()
    {
        // The release comes before any step runs, so the key was down for exactly the frame
        // between two ticks.
        if (_releaseKey != Key.None)
        {
            _engine.Input.SetKey(_releaseKey, false);
            _releaseKey = Key.None;
        }
        while (Status == ScriptStatus.Running)
        {
            // Checked again after each completed step, so the script finishes in the same Tick as
            // its last step, without an extra frame.
            if (_index >= _steps.Count)
            {
                Status = ScriptStatus.Finished;
                break;
            }
            var step = _steps[_index];
            bool done;
            try
            {
                // Only StepFailed counts as a script failure; any other exception leaves Tick and
                // reaches the host.
                done = Execute(step);
            }
            catch (StepFailed f)
            {
                Fail(step, f.Message);
                break;
            }
            if (!done)
            {
                break;
            }
            _index++;
            _stepStarted = false;
        }
        return Status;
    }

    /// <summary>
    /// Thrown by Execute and its helpers to end the script from any depth; Tick catches it and adds
    /// the line and text of the step.
    /// </summary>
    private sealed class StepFailed(string message) : Exception(message);

    private void Fail(ScriptStep step, string why)
    {
        Failure = $"script line {step.Line}: {step.Text}\n  {why}";
        Status = ScriptStatus.Failed;
        _out.WriteLine("FAILED " + Failure);
    }

    /// <summary>
    /// The parser has already checked these arguments. For a step built by hand, bad text raises a
    /// FormatException, which Tick does not catch. The invariant culture keeps "0.5" valid whatever
    /// the machine's settings.
    /// </summary>
    private static double Num(string s) => double.Parse(ScriptParser.Unquote(s), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Executes or continues one step; true when it is complete.</summary>
    private bool Execute(ScriptStep s)
    {
        var a = s.Args;
        bool first = !_stepStarted;
        _stepStarted = true;
        switch (s.Command)
        {
            case "wait":
                // The first call only loads the counter, because no frame has run for this step
                // yet. Later calls subtract the frame in between: "wait 0.05" at 0.02 s a frame
                // goes 0.05, 0.03, 0.01, -0.01 and ends after three frames. Unscaled time lets it
                // run out even while the time scale is 0.
                if (first)
                {
                    _waitLeft = Num(a[0]);
                }
                else
                {
                    _waitLeft -= _engine.Time.UnscaledDeltaTime;
                }
                // The margin absorbs rounding from repeated subtraction, which could otherwise
                // cost one more frame. "wait 0" completes without any frame.
                return _waitLeft <= 1e-6;
            case "frames":
                if (first)
                {
                    // The cast drops the fraction, so 2.9 waits two frames. "frames 3" counts 3,
                    // 2, 1, 0 and completes on the fourth Tick, after three frames.
                    _framesLeft = (long)Num(a[0]);
                }
                else
                {
                    _framesLeft--;
                }
                return _framesLeft <= 0;
            case "wait-for":
            case "wait-scene":
            case "wait-log":
            {
                string what = ScriptParser.Unquote(a[0]);
                bool ok = s.Command switch
                {
                    "wait-for" => Resolve(what) is { ActiveInHierarchy: true },
                    "wait-log" => _engine.Log.Contains(what),
                    _ => _engine.Scenes.ActiveSceneName == what,
                };
                // The condition is tested before the clock, so one that is already true costs no
                // frame, and one that comes true on the last tick still passes.
                if (ok)
                {
                    return true;
                }
                if (first)
                {
                    // The timeout is 30 seconds unless the step gives one. The first call cannot
                    // time out, so even a timeout of 0 allows one frame before the step fails.
                    _waitLeft = a.Length > 1 ? Num(a[1]) : 30;
                    return false;
                }
                _waitLeft -= _engine.Time.UnscaledDeltaTime;
                if (_waitLeft <= 0)
                {
                    throw new StepFailed(s.Command switch
                    {
                        "wait-for" => $"expected '{what}' to become active; it did not in time (scene {_engine.Scenes.ActiveSceneName})",
                        "wait-log" => $"expected a log line containing \"{what}\"; none was written in time",
                        _ => $"expected scene '{what}'; still '{_engine.Scenes.ActiveSceneName}'",
                    });
                }
                return false;
            }
            case "click":
            {
                string target = ScriptParser.Unquote(a[0]);
                // Resolve returns active objects here, so an inactive target is reported as not
                // found, before the UI is asked.
                var go = Resolve(target) ?? throw new StepFailed($"expected an active object '{target}'; none found");
                var r = _engine.UI.Click(go, out var blocker);
                if (r != ClickResult.Clicked)
                {
                    throw new StepFailed($"expected to click '{target}'; found {r}" + (blocker != null ? $" (covered by '{blocker.PathName}')" : ""));
                }
                _out.WriteLine($"clicked {go.PathName}");
                return true;
            }
            case "key":
            {
                // Three phases over two frames: down for one frame, up for one frame, so that a
                // second press right after is seen as a new one.
                var key = Enum.Parse<Key>(a[0], true);
                if (first)
                {
                    _engine.Input.SetKey(key, true);
                    _releaseKey = key;
                    _framesLeft = 1;
                    return false;
                }
                // With _framesLeft at 1, the second call, whose Tick has just released the key,
                // returns false and lets the key-up frame run. The third finds 0 and completes.
                return _framesLeft-- <= 0;
            }
            case "hold":
            {
                // The keys are parsed again on each call, since they are not kept between ticks.
                // The parser has checked them, so the result is not tested.
                ScriptParser.HeldKeys(a[0], out var keys);
                if (first)
                {
                    _waitLeft = Num(a[1]);
                    foreach (var key in keys)
                    {
                        _engine.Input.SetKey(key, true);
                    }
                    // Returning false here gives even "hold Space 0" one frame with the key down,
                    // unlike "wait 0".
                    return false;
                }
                _waitLeft -= _engine.Time.UnscaledDeltaTime;
                if (_waitLeft <= 1e-6)
                {
                    // The step completes as soon as the keys are up and the next step starts in
                    // the same Tick, so no frame with the keys up is spent here, unlike in the key
                    // step.
                    foreach (var key in keys)
                    {
                        _engine.Input.SetKey(key, false);
                    }
                    return true;
                }
                return false;
            }
            // Completes at once. A frame sees the key down only if a step that waits stands
            // between key-down and key-up.
            case "key-down":
            case "key-up":
                // A key held over the steps that follow (a screenshot while it is down), let go by key-up.
                _engine.Input.SetKey(Enum.Parse<Key>(a[0], true), s.Command == "key-down");
                return true;
            case "set-pref":
                // The value goes in with its quote mark, because ParsePref needs it to choose the
                // type.
                SetPref(ScriptParser.Unquote(a[0]), a[1]);
                return true;
            case "expect-scene":
                Expect(_engine.Scenes.ActiveSceneName == ScriptParser.Unquote(a[0]), $"expected scene '{ScriptParser.Unquote(a[0])}'; found '{_engine.Scenes.ActiveSceneName}'");
                return true;
            case "expect-active":
            case "expect-inactive":
            {
                bool want = s.Command == "expect-active";
                // The second lookup separates an inactive object from a missing one, which fails
                // expect-inactive too. An active object is found first, so it decides the result
                // when an inactive one has the same name.
                var go = Resolve(ScriptParser.Unquote(a[0])) ?? ResolveInactive(ScriptParser.Unquote(a[0]))
                    ?? throw new StepFailed($"expected '{ScriptParser.Unquote(a[0])}' {(want ? "active" : "inactive")}; no object of that name exists in the scene");
                bool active = go.ActiveInHierarchy;
                Expect(active == want, $"expected '{ScriptParser.Unquote(a[0])}' {(want ? "active" : "inactive")}; found {(active ? "active" : "inactive")}");
                return true;
            }
            case "expect-text":
            {
                var go = Resolve(ScriptParser.Unquote(a[0])) ?? ResolveInactive(ScriptParser.Unquote(a[0])) ?? throw new StepFailed($"expected a label '{ScriptParser.Unquote(a[0])}'; no such object");
                // A label on the object itself wins over one on its children, so a button can be
                // named to check its caption.
                var label = go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(true) ?? throw new StepFailed($"expected a label on '{go.PathName}'; it has none");
                Expect(label.Text == ScriptParser.Unquote(a[1]), $"expected text \"{ScriptParser.Unquote(a[1])}\" on '{go.PathName}'; found \"{label.Text}\"");
                return true;
            }
            case "expect-pref":
            {
                string key = ScriptParser.Unquote(a[0]);
                var snap = _engine.Prefs.Snapshot();
                string found = snap.TryGetValue(key, out var v) ? Format(v) : "(missing)";
                string want = Format(ParsePref(a[1]));
                // Both sides are compared as formatted text, so "1.50" matches a stored float 1.5,
                // while a stored string "5" does not match a bare 5. Strings are formatted with
                // quotes, so no expected value can equal (missing).
                Expect(found == want, $"expected pref {key} = {want}; found {found}");
                return true;
            }
            case "expect-log":
                Expect(_engine.Log.Contains(ScriptParser.Unquote(a[0])), $"expected a log line containing \"{ScriptParser.Unquote(a[0])}\"; none was written");
                return true;
            case "expect-no-log":
                Expect(!_engine.Log.Contains(ScriptParser.Unquote(a[0])), $"expected no log line containing \"{ScriptParser.Unquote(a[0])}\"; one was written");
                return true;
            case "expect-pref-missing":
            {
                string key = ScriptParser.Unquote(a[0]);
                // The message is built before Expect is called, even when the check passes and v
                // is null, hence the null test.
                Expect(!_engine.Prefs.Snapshot().TryGetValue(key, out var v), $"expected pref {key} to be missing; found {(v == null ? "" : Format(v))}");
                return true;
            }
            case "expect-timescale":
            {
                double want = Num(a[0]);
                // The tolerance covers the gap between the stored value and the parsed double; a
                // float 0.3, for one, is not exactly the double 0.3.
                Expect(Math.Abs(_engine.Time.TimeScale - want) < 1e-4, $"expected time scale {Format((float)want)}; found {Format(_engine.Time.TimeScale)}");
                return true;
            }
            case "expect-sound":
            {
                string clip = ScriptParser.Unquote(a[0]);
                Expect(_engine.Audio.HasPlayed(clip), $"expected the clip '{clip}' to have been played; played: {string.Join(", ", _engine.Audio.PlayedClipNames())}");
                return true;
            }
            case "expect-volume":
            {
                string name = ScriptParser.Unquote(a[0]);
                var go = Resolve(name) ?? ResolveInactive(name) ?? throw new StepFailed($"expected an audio source '{name}'; no such object");
                var source = go.GetComponent<AudioSource>() ?? throw new StepFailed($"expected an audio source on '{go.PathName}'; it has none");
                double want = Num(a[1]);
                // Volumes match to within half a hundredth: 0.5 accepts 0.496 but not 0.51. Mute
                // does not affect the result and is only mentioned in the message.
                Expect(Math.Abs(source.Volume - want) < 0.005, $"expected volume {Format((float)want)} on '{go.PathName}'; found {Format(source.Volume)}{(source.Mute ? " (muted)" : "")}");
                return true;
            }
            case "dump":
            {
                string path = ScriptParser.Unquote(a[0]);
                try
                {
                    CreateFolderOf(path);
                    // The dump is made between frames, so it shows the state left by the last
                    // frame and the steps run since. ArgumentException in the filter covers
                    // malformed paths as well as numbers that JSON cannot hold.
                    SceneDump.Write(_engine, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    throw new StepFailed($"dump: cannot write {path}: {e.Message}");
                }
                return true;
            }
            case "screenshot":
            {
                if (ScreenshotHandler == null)
                {
                    throw new StepFailed("screenshot: only in window mode");
                }
                string path = ScriptParser.Unquote(a[0]);
                if (first)
                {
                    try
                    {
                        CreateFolderOf(path);
                        // so that the file found afterwards is this step's
                        if (!SafeFile.TryDelete(path) && SafeFile.Exists(path))
                        {
                            // Caught just below and turned into a StepFailed. A false from
                            // TryDelete alone is no error, since there may have been no file to
                            // delete.
                            throw new IOException("an older file of that name cannot be removed");
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        throw new StepFailed($"screenshot: cannot write {path}: {e.Message}");
                    }
                    // The window writes the picture while it draws the next frame: wait for it.
                    ScreenshotHandler(path);
                    return false;
                }
                // Second call, one frame after the request. There is no further waiting, so the
                // handler's picture must be on disk by now.
                Expect(SafeFile.IsRegular(path), $"screenshot: {path} was not written (see the log)");
                return true;
            }
            case "look-at":
            {
                // Frames an object for a picture: the camera stops following the car and stands
                // the given distance in front of the object (along its +Z), a little above it or
                // at the given height above it.
                string target = ScriptParser.Unquote(a[0]);
                var go = Resolve(target) ?? throw new StepFailed($"expected an active object '{target}'; none found");
                var cam = _engine.Rendering.ActiveCamera ?? throw new StepFailed("look-at: no camera in the scene");
                // Behaviours on the camera's object are switched off so that none of them moves
                // the camera again on the next frame. Nothing in this step switches them back on,
                // so the view stays for the steps that follow.
                foreach (var c in cam.GameObject.Components)
                {
                    if (c is Behaviour b)
                    {
                        b.Enabled = false;
                    }
                }
                float d = (float)Num(a[1]);
                var at = go.Transform.Position;
                // Dropping Y keeps the camera level with the ground direction when the object is
                // tilted. An object facing straight up or down leaves almost no length, and
                // normalizing that would give unusable numbers, so world +Z stands in.
                var front = go.Transform.Forward with { Y = 0 };
                front = front.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(front) : System.Numerics.Vector3.UnitZ;
                // With a distance of 10 and no height, the eye is 10 in front and 2.8 up, and it
                // aims at a point 1.2 above the object's position, so it looks slightly down. A
                // given height replaces only the 2.8.
                float height = a.Length > 2 ? (float)Num(a[2]) : d * 0.28f;
                var eye = at + front * d + System.Numerics.Vector3.UnitY * height;
                var aim = at + System.Numerics.Vector3.UnitY * (d * 0.12f);
                cam.Transform.SetPositionAndRotation(eye, Vehicle.CarCamera.LookRotation(System.Numerics.Vector3.Normalize(aim - eye)));
                _out.WriteLine($"looking at {go.PathName} from {d:0} m");
                return true;
            }
            case "type":
                // characters typed into the field that has the keyboard
                _engine.Input.Type(ScriptParser.Unquote(a[0]));
                return true;
            case "echo":
                _out.WriteLine(string.Join(' ', a.Select(ScriptParser.Unquote)));
                return true;
            case "quit":
                // Tick still advances the index, then its loop ends because the status is no
                // longer Running; the steps after quit are not run.
                Status = ScriptStatus.Finished;
                return true;
        }
        // The parser refuses unknown names, so this is reached by a step built by hand or by a
        // name added to Arity without a case here.
        throw new StepFailed("unknown step");
    }

    private static void CreateFolderOf(string path)
    {
        // GetFullPath turns a bare file name into one in the current directory, so there is a
        // folder to create. It throws on an empty path, so callers keep this inside their try
        // blocks. A root path has no parent and is skipped.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            SafeFile.CreateDirectory(dir);
        }
    }

    /// <summary>
    /// The caller builds the message whether or not the check holds, so its text must be computable
    /// in both cases.
    /// </summary>
    private static void Expect(bool ok, string why)
    {
        if (!ok)
        {
            throw new StepFailed(why);
        }
    }

    /// <summary>
    /// A target with a slash is looked up as a path, and the match is dropped if it is inactive;
    /// any other target is looked up by name.
    /// </summary>
    private GameObject? Resolve(string target) =>
        target.Contains('/') ? _engine.Scenes.FindByPath(target) is { ActiveInHierarchy: true } p ? p : null : _engine.Scenes.FindByName(target);

    /// <summary>
    /// Fallback for Resolve that accepts inactive objects. By path it returns the match whatever
    /// its state, so callers that care test ActiveInHierarchy themselves.
    /// </summary>
    private GameObject? ResolveInactive(string target) =>
        target.Contains('/') ? _engine.Scenes.FindByPath(target) : _engine.Scenes.FindByName(target, includeInactive: true);

    /// <summary>
    /// Chooses the type of a pref from how it is written: 5 is an int, 5.0 a float, "5" in quotes a
    /// string. A float needs a dot, so 1e3 stays a string, and so does 3000000000, which does not
    /// fit an int.
    /// </summary>
    private static object ParsePref(string token)
    {
        if (ScriptParser.IsQuoted(token))
        {
            return ScriptParser.Unquote(token);
        }
        if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            return i;
        }
        if (token.Contains('.') && float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
        {
            return f;
        }
        return token;
    }

    private void SetPref(string key, string token)
    {
        // ParsePref returns one of these three types, so there is no default; a type added there
        // needs a case here and in Format.
        switch (ParsePref(token))
        {
            case int i:
                _engine.Prefs.SetInt(key, i);
                break;
            case float f:
                _engine.Prefs.SetFloat(key, f);
                break;
            case string str:
                _engine.Prefs.SetString(key, str);
                break;
        }
    }

    /// <summary>
    /// "R" writes a float so that it reads back as the same value, and the quotes keep a string "5"
    /// distinct from the int 5. expect-pref compares this text, so a change here changes which
    /// prefs count as equal.
    /// </summary>
    private static string Format(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => "\"" + v + "\"",
    };
}
