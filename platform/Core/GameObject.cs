using System.Numerics;
using RampRush.Platform.Scenes;

namespace RampRush.Platform;

/// <summary>
/// A scene object: a name, a tag, an active switch, a transform, children and components.
/// Objects built detached (as a scene builder does) come alive when they join a loaded scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    /// <summary>The loaded scene this object belongs to (null while detached).</summary>
    public Scene? Scene { get; internal set; }

    internal Engine? Engine => Scene?.Engine;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal bool DestroyPending { get; set; }

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public GameObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    // ---- builder conveniences (object and collection initialisers) ----

    /// <summary>Initialiser-only: sets the active switch before the object joins a scene.</summary>
    public bool Active
    {
        init => _activeSelf = value;
    }

    public Vector3 Position
    {
        init => Transform.LocalPosition = value;
    }

    public Vector3 Euler
    {
        init => Transform.LocalEulerAngles = value;
    }

    public Vector3 Scale
    {
        init => Transform.LocalScale = value;
    }

    /// <summary>Initialiser list of children.</summary>
    public IEnumerable<GameObject> With
    {
        init
        {
            foreach (var c in value)
            {
                c.SetParent(this);
            }
        }
    }

    /// <summary>Initialiser list of components.</summary>
    public IEnumerable<Component> Add
    {
        init
        {
            foreach (var c in value)
            {
                AddComponent(c);
            }
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; when the object is live and active its lifecycle starts at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null && component.GameObject != this)
        {
            throw new InvalidOperationException("component already attached elsewhere");
        }
        component.GameObject = this;
        _components.Add(component);
        Engine?.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.DestroyCalled)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.DestroyCalled)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        GetComponents(into);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---- hierarchy ----

    /// <summary>Moves the object under a new parent (null: a root of its scene), keeping its local pose.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot be its own ancestor");
            }
        }
        var oldScene = Scene;
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(this);
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene)
            {
                SetSceneRecursive(parent.Scene);
            }
        }
        else if (oldScene != null)
        {
            oldScene.AddRootInternal(this);
        }
        (parent?.Engine ?? oldScene?.Engine)?.Lifecycle.RefreshHierarchy(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    /// <summary>Switches the object on or off; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        Engine?.Lifecycle.RefreshHierarchy(this);
    }

    public bool IsSelfOrDescendantOf(GameObject root)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Child by name (direct children only).</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Object at a slash-separated path of names below this one ("Panel/Button").</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.FindChild(part);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>Path of names from the scene root, "Canvas/MainMenu/PlayButton".</summary>
    public string PathName => Parent == null ? Name : Parent.PathName + "/" + Name;

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy()
    {
        if (Engine != null)
        {
            Engine.Lifecycle.QueueDestroy(this);
        }
        else
        {
            // detached: nothing is alive yet, simply drop it
            SetParent(null);
            IsDestroyed = true;
        }
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var engine = Engine ?? throw new InvalidOperationException("object is not in a scene");
        var root = this;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        engine.Scenes.MoveToPersistent(root);
    }

    /// <summary>A deep copy of <paramref name="template"/> under <paramref name="parent"/>; references inside the template point inside the copy.</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var copy = TemplateCloner.Clone(template);
        if (parent != null)
        {
            copy.SetParent(parent);
        }
        else if (template.Scene != null)
        {
            template.Scene.AddRoot(copy);
        }
        return copy;
    }

    public override string ToString() => $"GameObject({PathName})";
}
