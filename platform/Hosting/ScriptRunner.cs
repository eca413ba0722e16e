using System.Globalization;
using System.Text;
using System.Text.Json;
using RampRush.Platform.Input;
using RampRush.Platform.UI;

namespace RampRush.Platform.Hosting;

/// <summary>One parsed line of a QA script.</summary>
public sealed record ScriptStep(int Line, string Command, string[] Args, string Text);

public enum ScriptStatus
{
    /// <summary>The script waits: run a frame and tick again.</summary>
    Running,
    Finished,
    Failed,
}

/// <summary>A script that could not be parsed; the message names the line.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// Runs a QA script against a live engine, one step after another, between frames. Steps that
/// wait (game time, frames, an object, a scene) return control to the host until they are done.
/// </summary>
public sealed class ScriptRunner
{
    private static readonly Dictionary<string, int> Arity = new()
    {
        ["wait"] = 1, ["frames"] = 1, ["wait-for"] = -1, ["wait-scene"] = -1, ["click"] = 1, ["key"] = 1, ["hold"] = 2,
        ["set-pref"] = 2, ["expect-scene"] = 1, ["expect-active"] = 1, ["expect-inactive"] = 1, ["expect-text"] = 2,
        ["expect-pref"] = 2, ["expect-log"] = 1, ["dump"] = 1, ["screenshot"] = 1, ["quit"] = 0, ["echo"] = -1,
    };

    private readonly Engine _engine;
    private readonly List<ScriptStep> _steps;
    private readonly TextWriter _out;
    private int _index;
    private double _waitLeft;
    private long _framesLeft;
    private Key _releaseKey = Key.None;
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

    public static List<ScriptStep> ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException($"{path}: cannot read script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static List<ScriptStep> Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var tokens = Tokenize(lines[i], out var error);
            if (error != null)
            {
                throw new ScriptFormatException($"{name}:{i + 1}: {error}");
            }
            if (tokens.Count == 0)
            {
                continue;
            }
            string cmd = tokens[0];
            var args = tokens.Skip(1).ToArray();
            if (!Arity.TryGetValue(cmd, out int n))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: unknown step '{cmd}'");
            }
            bool ok = n switch
            {
                -1 => cmd == "echo" || args.Length is 1 or 2,
                _ => args.Length == n,
            };
            if (!ok)
            {
                throw new ScriptFormatException($"{name}:{i + 1}: '{cmd}' takes {(n < 0 ? "1 or 2" : n)} argument(s), got {args.Length}");
            }
            if (cmd is "wait" or "frames" or "hold" && !double.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: '{cmd}' needs a number, got '{args[^1]}'");
            }
            if (cmd is "key" or "hold" && !Enum.TryParse<Key>(args[0], true, out _))
            {
                throw new ScriptFormatException($"{name}:{i + 1}: unknown key '{args[0]}'");
            }
            steps.Add(new ScriptStep(i + 1, cmd, args, lines[i].Trim()));
        }
        return steps;
    }

    /// <summary>Splits a line into words; double quotes group words; # starts a comment outside quotes.</summary>
    internal static List<string> Tokenize(string line, out string? error)
    {
        error = null;
        var list = new List<string>();
        var sb = new StringBuilder();
        bool inQuote = false, quoted = false;
        foreach (char ch in line.TrimEnd('\r'))
        {
            if (inQuote)
            {
                if (ch == '"')
                {
                    inQuote = false;
                }
                else
                {
                    sb.Append(ch);
                }
                continue;
            }
            if (ch == '#')
            {
                break;
            }
            if (ch == '"')
            {
                inQuote = true;
                quoted = true;
                continue;
            }
            if (char.IsWhiteSpace(ch))
            {
                if (sb.Length > 0 || quoted)
                {
                    list.Add(quoted ? "\u0001" + sb : sb.ToString());
                    sb.Clear();
                    quoted = false;
                }
                continue;
            }
            sb.Append(ch);
        }
        if (inQuote)
        {
            error = "unterminated quote";
        }
        if (sb.Length > 0 || quoted)
        {
            list.Add(quoted ? "\u0001" + sb : sb.ToString());
        }
        return list;
    }

    private static bool IsQuoted(string token) => token.Length > 0 && token[0] == '\u0001';

    private static string Unquote(string token) => IsQuoted(token) ? token[1..] : token;

    /// <summary>Runs steps until one has to wait for frames; call before every frame.</summary>
    public ScriptStatus Tick()
    {
        if (_releaseKey != Key.None)
        {
            _engine.Input.SetKey(_releaseKey, false);
            _releaseKey = Key.None;
        }
        while (Status == ScriptStatus.Running)
        {
            if (_index >= _steps.Count)
            {
                Status = ScriptStatus.Finished;
                break;
            }
            var step = _steps[_index];
            bool done;
            try
            {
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

    private sealed class StepFailed(string message) : Exception(message);

    private void Fail(ScriptStep step, string why)
    {
        Failure = $"script line {step.Line}: {step.Text}\n  {why}";
        Status = ScriptStatus.Failed;
        _out.WriteLine("FAILED " + Failure);
    }

    private static double Num(string s) => double.Parse(Unquote(s), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Executes or continues one step; true when it is complete.</summary>
    private bool Execute(ScriptStep s)
    {
        var a = s.Args;
        bool first = !_stepStarted;
        _stepStarted = true;
        switch (s.Command)
        {
            case "wait":
                if (first)
                {
                    _waitLeft = Num(a[0]);
                }
                else
                {
                    _waitLeft -= _engine.Time.UnscaledDeltaTime;
                }
                return _waitLeft <= 1e-6;
            case "frames":
                if (first)
                {
                    _framesLeft = (long)Num(a[0]);
                }
                else
                {
                    _framesLeft--;
                }
                return _framesLeft <= 0;
            case "wait-for":
            case "wait-scene":
            {
                bool ok = s.Command == "wait-for" ? Resolve(Unquote(a[0])) is { ActiveInHierarchy: true } : _engine.Scenes.ActiveSceneName == Unquote(a[0]);
                if (ok)
                {
                    return true;
                }
                if (first)
                {
                    _waitLeft = a.Length > 1 ? Num(a[1]) : 30;
                    return false;
                }
                _waitLeft -= _engine.Time.UnscaledDeltaTime;
                if (_waitLeft <= 0)
                {
                    throw new StepFailed(s.Command == "wait-for"
                        ? $"expected '{Unquote(a[0])}' to become active; it did not in time (scene {_engine.Scenes.ActiveSceneName})"
                        : $"expected scene '{Unquote(a[0])}'; still '{_engine.Scenes.ActiveSceneName}'");
                }
                return false;
            }
            case "click":
            {
                string target = Unquote(a[0]);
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
                return _framesLeft-- <= 0;
            }
            case "hold":
            {
                var key = Enum.Parse<Key>(a[0], true);
                if (first)
                {
                    _waitLeft = Num(a[1]);
                    _engine.Input.SetKey(key, true);
                    return false;
                }
                _waitLeft -= _engine.Time.UnscaledDeltaTime;
                if (_waitLeft <= 1e-6)
                {
                    _engine.Input.SetKey(key, false);
                    return true;
                }
                return false;
            }
            case "set-pref":
                SetPref(Unquote(a[0]), a[1]);
                return true;
            case "expect-scene":
                Expect(_engine.Scenes.ActiveSceneName == Unquote(a[0]), $"expected scene '{Unquote(a[0])}'; found '{_engine.Scenes.ActiveSceneName}'");
                return true;
            case "expect-active":
            case "expect-inactive":
            {
                bool want = s.Command == "expect-active";
                var go = Resolve(Unquote(a[0])) ?? ResolveInactive(Unquote(a[0]));
                bool active = go?.ActiveInHierarchy ?? false;
                Expect(active == want, $"expected '{Unquote(a[0])}' {(want ? "active" : "inactive")}; found {(go == null ? "no such object" : active ? "active" : "inactive")}");
                return true;
            }
            case "expect-text":
            {
                var go = Resolve(Unquote(a[0])) ?? ResolveInactive(Unquote(a[0])) ?? throw new StepFailed($"expected a label '{Unquote(a[0])}'; no such object");
                var label = go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(true) ?? throw new StepFailed($"expected a label on '{go.PathName}'; it has none");
                Expect(label.Text == Unquote(a[1]), $"expected text \"{Unquote(a[1])}\" on '{go.PathName}'; found \"{label.Text}\"");
                return true;
            }
            case "expect-pref":
            {
                string key = Unquote(a[0]);
                var snap = _engine.Prefs.Snapshot();
                string found = snap.TryGetValue(key, out var v) ? Format(v) : "(missing)";
                string want = Format(ParsePref(a[1]));
                Expect(found == want, $"expected pref {key} = {want}; found {found}");
                return true;
            }
            case "expect-log":
                Expect(_engine.Log.Contains(Unquote(a[0])), $"expected a log line containing \"{Unquote(a[0])}\"; none was written");
                return true;
            case "dump":
                Dump(Unquote(a[0]));
                return true;
            case "screenshot":
                if (ScreenshotHandler == null)
                {
                    throw new StepFailed("screenshot: only in window mode");
                }
                if (first)
                {
                    // The window writes the picture while it draws the next frame: wait for it.
                    ScreenshotHandler(Unquote(a[0]));
                    return false;
                }
                return true;
            case "echo":
                _out.WriteLine(string.Join(' ', a.Select(Unquote)));
                return true;
            case "quit":
                Status = ScriptStatus.Finished;
                return true;
        }
        throw new StepFailed("unknown step");
    }

    private static void Expect(bool ok, string why)
    {
        if (!ok)
        {
            throw new StepFailed(why);
        }
    }

    private GameObject? Resolve(string target) =>
        target.Contains('/') ? _engine.Scenes.FindByPath(target) is { ActiveInHierarchy: true } p ? p : null : _engine.Scenes.FindByName(target);

    private GameObject? ResolveInactive(string target) =>
        target.Contains('/') ? _engine.Scenes.FindByPath(target) : _engine.Scenes.FindByName(target, includeInactive: true);

    private static object ParsePref(string token)
    {
        if (IsQuoted(token))
        {
            return Unquote(token);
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

    private static string Format(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => "\"" + v + "\"",
    };

    /// <summary>Writes the state QA looks at: scene, time scale, store, active objects and labels.</summary>
    public void Dump(string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", _engine.Scenes.ActiveSceneName);
        w.WriteNumber("buildIndex", _engine.Scenes.ActiveSceneBuildIndex);
        w.WriteNumber("timeScale", _engine.Time.TimeScale);
        w.WriteNumber("frame", _engine.Time.FrameCount);
        w.WriteStartObject("prefs");
        foreach (var (k, v) in _engine.Prefs.Snapshot())
        {
            switch (v)
            {
                case int i:
                    w.WriteNumber(k, i);
                    break;
                case float f:
                    w.WriteNumber(k, f);
                    break;
                default:
                    w.WriteString(k, (string)v);
                    break;
            }
        }
        w.WriteEndObject();
        w.WriteStartArray("activeObjects");
        var labels = new List<(string, string)>();
        foreach (var scene in _engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                Walk(root, w, labels);
            }
        }
        w.WriteEndArray();
        w.WriteStartObject("labels");
        foreach (var (p, t) in labels)
        {
            w.WriteString(p, t);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Walk(GameObject go, Utf8JsonWriter w, List<(string, string)> labels)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        string path = go.PathName;
        w.WriteStringValue(path);
        if (go.GetComponent<Label>() is { Enabled: true } l)
        {
            labels.Add((path, l.Text));
        }
        foreach (var c in go.Children)
        {
            Walk(c, w, labels);
        }
    }
}
