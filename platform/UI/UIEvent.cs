namespace RampRush.Platform.UI;

/// <summary>
/// A widget event. Listeners bound by the scene (persistent) and listeners added by code are
/// kept apart: <see cref="RemoveAllListeners"/> removes only the latter.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int PersistentCount => _persistent.Count;

    public int RuntimeCount => _runtime.Count;

    /// <summary>Scene binding: stays for the life of the widget.</summary>
    public void AddPersistentListener(Action a)
    {
        _persistent.Add(a);
        _dirty = true;
    }

    public void AddListener(Action a)
    {
        _runtime.Add(a);
        _dirty = true;
    }

    public void RemoveListener(Action a)
    {
        if (_runtime.Remove(a))
        {
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        if (_runtime.Count > 0)
        {
            _runtime.Clear();
            _dirty = true;
        }
    }

    internal IReadOnlyList<Action> Persistent => _persistent;

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        // The snapshot is replaced (not changed) when listeners change, so a listener that
        // removes itself does not disturb this loop.
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try
            {
                s[i]();
            }
            catch (Exception e)
            {
                if (Engine.Current is { } engine)
                {
                    engine.ReportException(e, "a click listener");
                }
                else
                {
                    throw;
                }
            }
        }
    }
}

/// <summary>A widget event with one argument (a slider's new value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _runtime = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int RuntimeCount => _runtime.Count;

    public void AddPersistentListener(Action<T> a)
    {
        _persistent.Add(a);
        _dirty = true;
    }

    public void AddListener(Action<T> a)
    {
        _runtime.Add(a);
        _dirty = true;
    }

    public void RemoveListener(Action<T> a)
    {
        if (_runtime.Remove(a))
        {
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        if (_runtime.Count > 0)
        {
            _runtime.Clear();
            _dirty = true;
        }
    }

    internal IReadOnlyList<Action<T>> Persistent => _persistent;

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        var s = _snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try
            {
                s[i](value);
            }
            catch (Exception e)
            {
                if (Engine.Current is { } engine)
                {
                    engine.ReportException(e, "a value listener");
                }
                else
                {
                    throw;
                }
            }
        }
    }
}
