namespace RampRush.Platform;

/// <summary>
/// Base of everything attached to a scene object. Lifecycle, in order: <see cref="OnCreate"/>
/// (once, when the object is first active in the hierarchy), <see cref="OnEnable"/> (every
/// activation), <see cref="OnStart"/> (once, before the first frame callback),
/// the every-frame callbacks of <see cref="Behaviour"/>,
/// <see cref="OnDisable"/> (every deactivation, a parent's included) and
/// <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyCalled;
    internal bool QueuedForStart;
    internal int UpdateSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The application run this component lives in.</summary>
    public Engine Engine => GameObject.Engine ?? Engine.Current ?? throw new InvalidOperationException("no engine");

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !DestroyCalled;

    /// <summary>The component's own switch; disabling it calls OnDisable without touching its object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.Engine?.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (GameObject.Engine is { } e)
        {
            e.Lifecycle.QueueDestroy(this);
        }
        else
        {
            GameObject.RemoveComponentEntry(this);
        }
    }

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Whether this type overrides any per-frame callback (only those are put on the update lists).</summary>
    internal virtual bool WantsFrameCallbacks => true;
}
