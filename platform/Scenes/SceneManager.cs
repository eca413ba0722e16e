namespace RampRush.Platform.Scenes;

/// <summary>
/// The build order and the loaded scene. Loads are applied at the end of the current frame
/// (asynchronous ones a couple of frames later); loading destroys the old scene's objects
/// except those that survive loads.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _buildOrder = new();
    private int _pendingIndex = -1;
    private SceneLoadOperation? _async;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>Objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The active scene; null before the first load.</summary>
    public Scene? Active { get; private set; }

    public string ActiveSceneName => Active?.Name ?? "";

    public int ActiveSceneBuildIndex => Active?.BuildIndex ?? -1;

    public IReadOnlyList<SceneDefinition> BuildOrder => _buildOrder;

    /// <summary>Number of scene loads completed in this run.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built and brought to life (name).</summary>
    public event Action<Scene>? SceneLoaded;

    public void SetBuildOrder(IEnumerable<SceneDefinition> scenes)
    {
        _buildOrder.Clear();
        _buildOrder.AddRange(scenes);
    }

    public int IndexOf(string name) => _buildOrder.FindIndex(s => s.Name == name);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildOrder.Count)
        {
            _engine.Log.Error($"scene load ignored: no scene with build index {buildIndex}");
            return;
        }
        _pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            _engine.Log.Error($"scene load ignored: no scene named '{name}' in the build order");
            return;
        }
        LoadScene(i);
    }

    /// <summary>Loads the scene over the next frames; the returned operation tells when it is done.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (buildIndex < 0 || buildIndex >= _buildOrder.Count)
        {
            _engine.Log.Error($"scene load ignored: no scene with build index {buildIndex}");
            op.IsDone = true;
            return op;
        }
        _async = op;
        return op;
    }

    /// <summary>Whether a load has been requested and not yet applied.</summary>
    public bool LoadPending => _pendingIndex >= 0 || _async != null;

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent)
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        Persistent.AddRootInternal(root);
        root.SetSceneRecursive(Persistent);
    }

    /// <summary>End of frame: applies a requested load.</summary>
    internal void ApplyPending()
    {
        if (_async != null && _pendingIndex < 0)
        {
            _async.FramesLeft--;
            _async.Progress = 0.5f;
            if (_async.FramesLeft <= 0)
            {
                _pendingIndex = _async.BuildIndex;
            }
        }
        if (_pendingIndex < 0)
        {
            return;
        }
        int index = _pendingIndex;
        _pendingIndex = -1;
        var op = _async;
        _async = null;
        LoadNow(index);
        if (op != null)
        {
            op.Progress = 1;
            op.IsDone = true;
        }
    }

    private void LoadNow(int index)
    {
        var old = Active;
        if (old != null)
        {
            foreach (var root in old.Roots.ToArray())
            {
                _engine.Lifecycle.DestroyNow(root);
            }
            old.IsLoaded = false;
        }
        var def = _buildOrder[index];
        var scene = new Scene(_engine, def.Name, index);
        Active = scene;
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            _engine.ReportException(e, $"building scene '{def.Name}'");
        }
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            _engine.Lifecycle.RefreshHierarchy(root);
        }
        LoadCount++;
        _engine.Log.Info($"scene loaded: {def.Name} (build index {index})");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Every loaded scene: the active one, then the survivors.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (Active != null)
            {
                yield return Active;
            }
            yield return Persistent;
        }
    }

    /// <summary>First active object of the name, depth first over the loaded scenes.</summary>
    public GameObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var s in LoadedScenes)
        {
            var f = s.FindByName(name, includeInactive);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Object at a path of names from a scene root ("Canvas/MainMenu/PlayButton").</summary>
    public GameObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var s in LoadedScenes)
        {
            foreach (var r in s.Roots)
            {
                if (r.Name != first)
                {
                    continue;
                }
                var f = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                if (f != null)
                {
                    return f;
                }
            }
        }
        return null;
    }
}
