namespace RampRush.Platform.Scenes;

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly HashSet<GameObject> _wakeLast = new(ReferenceEqualityComparer.Instance);

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Position in the build order; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    /// <summary>False while its builder runs: objects join without callbacks until the build is complete.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects in the order they come alive (roots added with <see cref="AddRootLast"/> at the end).</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Adds a root that comes alive after every other root of the build, whenever the others are
    /// added (a controller that sets up from the objects it refers to).
    /// </summary>
    public GameObject AddRootLast(GameObject root)
    {
        _wakeLast.Add(root);
        _roots.Remove(root);
        return AddRoot(root);
    }

    /// <summary>Adds a root object (and its tree); when the scene is live, its lifecycle starts at once.</summary>
    public GameObject AddRoot(GameObject root)
    {
        if (root.Parent != null)
        {
            root.SetParent(null);
        }
        if (root.Scene != null && root.Scene != this)
        {
            root.Scene.RemoveRoot(root);
        }
        AddRootInternal(root);
        root.SetSceneRecursive(this);
        if (IsLoaded)
        {
            Engine.Lifecycle.RefreshHierarchy(root);
        }
        return root;
    }

    internal void AddRootInternal(GameObject root)
    {
        if (_roots.Contains(root))
        {
            return;
        }
        if (_wakeLast.Contains(root))
        {
            _roots.Add(root);
            return;
        }
        // before the roots that wake last
        int at = _roots.Count;
        while (at > 0 && _wakeLast.Contains(_roots[at - 1]))
        {
            at--;
        }
        _roots.Insert(at, root);
    }

    internal void RemoveRoot(GameObject root)
    {
        _roots.Remove(root);
        _wakeLast.Remove(root);
    }

    /// <summary>First object of the name, depth first (active ones only unless asked).</summary>
    public GameObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    internal static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        foreach (var c in go.Children)
        {
            var f = FindIn(c, name, includeInactive);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }
}
