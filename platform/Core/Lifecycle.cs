/*
 * Drives components through OnCreate, OnEnable, OnStart, the per-frame passes, OnDisable and
 * OnDestroy. Activate and Deactivate hold the transitions; adding a component, toggling it or
 * switching an object's hierarchy leads to one of them. Flags on the component (Created,
 * EnabledCalled, Started, DestroyCalled) record what has already run, and they are set before the
 * matching callback so that re-entrant calls see the new state. Activate fills the update list and
 * the start queue; RunStarts must handle a component before RunPhase will call it. Destruction is
 * queued, then carried out by FlushDestroys, while DestroyNow works at once.
 */
namespace RampRush.Platform;

/// <summary>
/// Keeps components' lifecycle callbacks in order and the per-frame lists up to date.
/// Additions during a frame join the lists at once but are iterated from the next pass on.
/// </summary>
public sealed class Lifecycle
{
    private readonly Engine _engine;
    /// <summary>
    /// A behaviour's UpdateSlot is its index here. Removal leaves null in the slot instead of
    /// shifting later entries, so a pass can keep indexing while callbacks disable behaviours.
    /// </summary>
    private readonly List<Behaviour?> _updating = new(1024);
    private readonly List<Component> _startQueue = new(256);
    /// <summary>
    /// Reused buffer that RunStarts iterates, so OnStart callbacks can add to _startQueue without
    /// disturbing the loop.
    /// </summary>
    private readonly List<Component> _startBatch = new(256);
    private readonly List<GameObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(16);
    /// <summary>
    /// Count of null slots in _updating; it must change together with them, as UpdatingCount and
    /// Compact rely on it.
    /// </summary>
    private int _holes;

    internal Lifecycle(Engine engine) => _engine = engine;

    /// <summary>Number of behaviours receiving frame callbacks.</summary>
    public int UpdatingCount => _updating.Count - _holes;

    /// <summary>
    /// On an inactive object nothing happens here; OnCreate and OnEnable then wait until Apply
    /// turns the object active.
    /// </summary>
    internal void ComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    internal void RefreshComponent(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.DestroyCalled)
        {
            return;
        }
        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for the object and its subtree, firing callbacks on changes.</summary>
    internal void RefreshHierarchy(GameObject go)
    {
        // A root has no parent to ask, so its scene's loaded state stands in; a root without a
        // scene counts as inactive.
        bool parentActive = go.Parent?.ActiveInHierarchy ?? (go.Scene != null && go.Scene.IsLoaded);
        Apply(go, parentActive);
    }

    private void Apply(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && go.Scene != null && !go.IsDestroyed;
        if (now != go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = now;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (go.ActiveInHierarchy != now)
                {
                    break; // a callback switched the object again; that call took over
                }
                if (now)
                {
                    Activate(comps[i]);
                }
                else
                {
                    Deactivate(comps[i]);
                }
            }
            // Comes after the components' OnDisable calls and covers sequences owned anywhere
            // below this object, not just on it.
            if (!now)
            {
                _engine.Routines.StopAllUnder(go);
            }
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Passes the current state rather than now, because a callback above may have switched
            // this object again.
            Apply(children[i], go.ActiveInHierarchy);
        }
    }

    private void Activate(Component c)
    {
        if (c.DestroyCalled || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        // OnCreate runs once, the first time the object is active, even if the component itself is
        // disabled. It may deactivate the object, hence the second check after the call.
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, static x => x.OnCreate(), "OnCreate");
            if (!c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (!c.Enabled || c.EnabledCalled)
        {
            return;
        }
        // Set ahead of OnEnable so that a nested Activate stops at the check above instead of
        // calling OnEnable twice.
        c.EnabledCalled = true;
        if (c is Behaviour b && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updating.Count;
            _updating.Add(b);
        }
        Guard(c, static x => x.OnEnable(), "OnEnable");
        // EnabledCalled is tested again because OnEnable may have disabled the component;
        // QueuedForStart keeps quick off-and-on toggling from queuing it twice.
        if (!c.Started && !c.QueuedForStart && c.EnabledCalled)
        {
            c.QueuedForStart = true;
            _startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }
        c.EnabledCalled = false;
        RemoveFromUpdating(c);
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    private void RemoveFromUpdating(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updating[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _holes++;
        }
    }

    /// <summary>
    /// A throwing callback is reported and then counts as done: the flags set before the call stay
    /// set, and the remaining components still get their turn.
    /// </summary>
    private void Guard(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            _engine.ReportException(e, $"{what} of {c.GetType().Name} on '{c.GameObject.Name}'");
        }
    }

    /// <summary>First-frame calls of components enabled since the last pass.</summary>
    internal void RunStarts()
    {
        // Repeats until the queue stays empty, so components enabled by an OnStart get their own
        // OnStart in this same call.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                // Cleared before the checks, so a component skipped here for being disabled can be
                // queued again by Activate.
                c.QueuedForStart = false;
                if (c.Started || c.DestroyCalled)
                {
                    continue;
                }
                if (!c.IsActiveAndEnabled)
                {
                    continue; // re-queued on its next enabling
                }
                // Set before the call, so an OnStart that throws is not tried again.
                c.Started = true;
                Guard(c, static x => x.OnStart(), "OnStart");
            }
        }
    }

    // The three per-frame passes share one loop; the phase is a struct type argument so the JIT
    // specialises each pass and the call stays direct (no delegate, no allocation).
    private interface IPhase
    {
        static abstract string Name { get; }

        static abstract byte Pass { get; }

        static abstract void Call(Behaviour b, float dt);
    }

    private struct UpdatePhase : IPhase
    {
        public static byte Pass => Behaviour.UpdatePass;

        public static string Name => "OnUpdate";

        public static void Call(Behaviour b, float dt) => b.OnUpdate();
    }

    private struct LateUpdatePhase : IPhase
    {
        public static byte Pass => Behaviour.LateUpdatePass;

        public static string Name => "OnLateUpdate";

        public static void Call(Behaviour b, float dt) => b.OnLateUpdate();
    }

    private struct FixedUpdatePhase : IPhase
    {
        public static byte Pass => Behaviour.FixedUpdatePass;

        public static string Name => "OnFixedUpdate";

        public static void Call(Behaviour b, float dt) => b.OnFixedUpdate(dt);
    }

    internal void RunUpdates() => RunPhase<UpdatePhase>(0);

    internal void RunLateUpdates() => RunPhase<LateUpdatePhase>(0);

    internal void RunFixedUpdates(float dt) => RunPhase<FixedUpdatePhase>(dt);

    private void RunPhase<T>(float dt) where T : struct, IPhase
    {
        // Behaviours enabled during the pass join at the end of the list and wait for the next one.
        int n = _updating.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updating[i];
            // Skips holes, behaviours whose OnStart has not been reached, and those whose Passes
            // mask lacks this phase's bit.
            if (b == null || !b.Started || (b.Passes & T.Pass) == 0)
            {
                continue;
            }
            try
            {
                T.Call(b, dt);
            }
            catch (Exception e)
            {
                _engine.ReportException(e, $"{T.Name} of {b.GetType().Name} on '{b.GameObject.Name}'");
            }
        }
    }

    /// <summary>Compacts the update list once holes pile up (at a frame boundary).</summary>
    internal void Compact()
    {
        // Compacts at 64 holes, or earlier once a quarter of the list is empty: 10 holes among 41
        // entries wait (40 < 41), 10 among 40 do not. Moving entries during a pass would make
        // RunPhase skip or repeat behaviours.
        if (_holes < 64 && _holes * 4 < _updating.Count)
        {
            return;
        }
        int w = 0;
        for (int i = 0; i < _updating.Count; i++)
        {
            var b = _updating[i];
            if (b != null)
            {
                // The slot must follow the entry to its new index, or a later removal would blank
                // another behaviour.
                b.UpdateSlot = w;
                _updating[w++] = b;
            }
        }
        _updating.RemoveRange(w, _updating.Count - w);
        _holes = 0;
    }

    internal void QueueDestroy(GameObject go)
    {
        if (!go.DestroyPending)
        {
            go.DestroyPending = true;
            _destroyQueue.Add(go);
        }
    }

    internal void QueueDestroy(Component c)
    {
        if (!_componentDestroyQueue.Contains(c))
        {
            _componentDestroyQueue.Add(c);
        }
    }

    /// <summary>End-of-frame destruction.</summary>
    internal void FlushDestroys()
    {
        // OnDisable and OnDestroy callbacks may queue more destruction, so both queues are drained
        // until neither holds anything.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                // Works on a snapshot, leaving the queue free to take additions from callbacks.
                var cs = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in cs)
                {
                    DestroyComponent(c);
                    c.GameObject.RemoveComponentEntry(c);
                }
            }
            if (_destroyQueue.Count > 0)
            {
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in batch)
                {
                    DestroyNow(go);
                }
            }
        }
    }

    /// <summary>Destroys an object tree immediately (scene unloads and end-of-frame destruction).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // Deactivate first so that OnDisable runs, then OnDestroy bottom-up.
        if (go.ActiveInHierarchy)
        {
            // Marked first so that Apply computes inactive for this object even if an OnDisable
            // callback tries to switch it on again.
            go.IsDestroyed = true;
            Apply(go, false);
        }
        go.IsDestroyed = true;
        // Callbacks run while the object still has its parent and scene; detaching follows.
        DestroyTree(go);
        if (go.Parent != null)
        {
            go.SetParent(null);
        }
        go.Scene?.RemoveRoot(go);
        go.SetSceneRecursive(null);
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        for (int i = 0; i < go.ChildCount; i++)
        {
            DestroyTree(go.GetChild(i));
        }
        foreach (var c in go.Components)
        {
            DestroyComponent(c);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.DestroyCalled)
        {
            return;
        }
        // Gives a component destroyed on its own its OnDisable; in a tree destroyed by DestroyNow,
        // Apply has normally done this already.
        if (c.EnabledCalled)
        {
            Deactivate(c);
        }
        RemoveFromUpdating(c);
        // From here Activate refuses the component and a second DestroyComponent returns early.
        c.DestroyCalled = true;
        // A component whose object was never active had no OnCreate, so it gets no OnDestroy
        // either.
        if (c.Created)
        {
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
        if (c is Behaviour b)
        {
            _engine.Routines.StopAll(b);
        }
    }

    internal void Clear()
    {
        _updating.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _holes = 0;
    }
}
