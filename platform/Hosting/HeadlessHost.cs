using RampRush.Platform.Audio;
using RampRush.Platform.Input;
using RampRush.Platform.UI;

namespace RampRush.Platform.Hosting;

/// <summary>
/// The frame loop without a window: a stepped clock (fixed delta time), recording audio and
/// scripted input. Tests and QA scripts drive it frame by frame; nothing sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultStep = 1.0 / 60.0;

    private readonly List<Key> _release = new();

    public HeadlessHost(IGame game, EngineOptions options, bool start = true)
    {
        options.Headless = true;
        Audio = new RecordingAudioBackend();
        Run = new ApplicationRun(game, options, Audio);
        Audio.Frame = () => Engine.Time.FrameCount;
        if (start)
        {
            Run.Start();
        }
    }

    /// <summary>A host with its own fresh data directory under the system's temp folder.</summary>
    public static HeadlessHost Fresh(IGame game, string? dataDir = null, Action<EngineOptions>? configure = null, bool start = true)
    {
        var o = new EngineOptions
        {
            DataDirectory = dataDir ?? Path.Combine(Path.GetTempPath(), "ramprush-test-" + Guid.NewGuid().ToString("N")),
            LogFile = null,
            EchoLog = false,
            ThrowOnCallbackException = true,
        };
        configure?.Invoke(o);
        return new HeadlessHost(game, o, start);
    }

    public ApplicationRun Run { get; }

    public Engine Engine => Run.Engine;

    public RecordingAudioBackend Audio { get; }

    /// <summary>Seconds per frame of the stepped clock.</summary>
    public double Step { get; set; } = DefaultStep;

    /// <summary>Hard cap on frames any single wait may run, so a broken condition cannot hang a test.</summary>
    public int MaxFramesPerWait { get; set; } = 60 * 60 * 10;

    public void Start() => Run.Start();

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        Engine.Frame(Step);
        foreach (var k in _release)
        {
            Engine.Input.SetKey(k, false);
        }
        _release.Clear();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until this much unscaled time has passed.</summary>
    public void Seconds(double seconds)
    {
        int n = (int)Math.Round(seconds / Step);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 60)
    {
        int limit = Math.Min(MaxFramesPerWait, (int)Math.Ceiling(maxSeconds / Step));
        for (int i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, and fails with what it waited for when it does not
    /// within the limit: <c>h.Until(() => h.IsActive("Level_Complete_Parent"), 30, "the complete panel")</c>.
    /// </summary>
    /// <exception cref="TimeoutException">The condition did not hold within <paramref name="maxSeconds"/> of game time.</exception>
    public void Until(Func<bool> condition, double maxSeconds, string waitingFor)
    {
        if (!Until(condition, maxSeconds))
        {
            throw new TimeoutException($"waited {maxSeconds:0.##} s of game time for {waitingFor} (scene \"{Engine.Scenes.ActiveSceneName}\")");
        }
    }

    public GameObject? Find(string nameOrPath) =>
        nameOrPath.Contains('/') ? Engine.Scenes.FindByPath(nameOrPath) : Engine.Scenes.FindByName(nameOrPath);

    public GameObject Get(string nameOrPath) =>
        Find(nameOrPath) ?? Engine.Scenes.FindByName(nameOrPath, includeInactive: true) ?? throw new InvalidOperationException($"no object '{nameOrPath}'");

    /// <summary>Clicks like a mouse would; throws when the object is missing, inactive, blocked or not interactable.</summary>
    public void Click(string nameOrPath)
    {
        var go = Find(nameOrPath) ?? throw new InvalidOperationException($"click: no active object '{nameOrPath}'");
        var r = Engine.UI.Click(go, out var blocker);
        if (r != ClickResult.Clicked)
        {
            throw new InvalidOperationException($"click '{nameOrPath}': {r}" + (blocker != null ? $" by '{blocker.PathName}'" : ""));
        }
    }

    /// <summary>Tries a click and says what happened.</summary>
    public ClickResult TryClick(string nameOrPath)
    {
        var go = Find(nameOrPath);
        return go == null ? ClickResult.NotFound : Engine.UI.Click(go, out _);
    }

    /// <summary>Presses a key for the next frame.</summary>
    public void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        _release.Add(key);
    }

    /// <summary>Holds a key down for some seconds of frames.</summary>
    public void Hold(Key key, double seconds)
    {
        Engine.Input.SetKey(key, true);
        Seconds(seconds);
        Engine.Input.SetKey(key, false);
    }

    /// <summary>Text of the label on the named object.</summary>
    public string Text(string nameOrPath) => Get(nameOrPath).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{nameOrPath}' has no label");

    public bool IsActive(string nameOrPath) => Find(nameOrPath)?.ActiveInHierarchy ?? false;

    public void Dispose() => Run.Dispose();
}
