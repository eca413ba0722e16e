using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RampRush.Platform.Hosting;

namespace RampRush.Platform.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The moving body that was hit, or null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// The physics of one run: rigid bodies, colliders, trigger volumes and ray casts. Steps only in
/// the engine's fixed steps, single-threaded and in deterministic solve mode, so the same inputs
/// from the same state give the same trajectory bit for bit. Bodies are created in the order
/// their components are enabled, which a scene build makes deterministic.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    private readonly World _world;
    private readonly Dictionary<GameObject, BodyEntry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyEntry> _order = new(512);

    // The entries with a rigid body (the cars, the moving obstacles), in the order of _order: the
    // step visits these, not the hundreds of pieces of static track. Made again after a change.
    private readonly List<BodyEntry> _moving = new(16);
    private bool _movingStale = true;
    private readonly Dictionary<Collider, ColliderState> _colliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rigidbody, BodyEntry> _rigidbodies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RigidBodyShape> _triggerShapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBodyShape> _shapeScratch = new(8);
    private readonly List<Behaviour> _behaviourScratch = new(8);
    private readonly Action<Transform> _onMoved;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Jitter2.Dynamics.RigidBody? _rayIgnore;

    // Trigger overlaps found during a step, in the order found, and those of the step before.
    private List<TriggerPair> _overlaps = new(32);
    private List<TriggerPair> _previous = new(32);
    private HashSet<TriggerPair> _overlapSet = new();
    private HashSet<TriggerPair> _previousSet = new();
    private readonly List<TriggerPair> _pairScratch = new(8);
    private Engine? _engine;

    // the library's broadphase pair table, trimmed every so many steps (a power of two)
    private readonly CandidatePairs _pairs;
    private const int TrimEverySteps = 64;

    /// <summary>The broadphase's candidate pair table (tests).</summary>
    internal CandidatePairs CandidatePairs => _pairs;

    /// <summary>Whether the pair table is kept trimmed (on; off only to compare against, in tests).</summary>
    internal bool TrimCandidatePairs { get; set; } = true;

    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            // Static geometry goes to sleep (most of the step's cost otherwise); rigid bodies never do.
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = new TriggerFilter(this);
        _pairs = new CandidatePairs(_world.DynamicTree);
        _onMoved = OnTransformMoved;
        _rayPre = RayPre;
        // The trigger bookkeeping is generic code over our own pair type, which the ahead-of-time
        // image cannot hold: the runtime compiles it the first time it runs. It runs once here,
        // with the scene, not when the car first leaves a trigger in the middle of a drive.
        var none = default(TriggerPair);
        _overlaps.Add(none);
        _overlapSet.Add(none);
        _previous.Add(none);
        _previousSet.Add(none);
        _ = _previousSet.Contains(none);
        ForgetOverlaps(null, null);
    }

    /// <summary>The run's physics, added on first use when the game did not register one.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld());

    /// <summary>Solver substeps per fixed step (more: stiffer contacts, slower).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Friction of static geometry's contacts.</summary>
    public float StaticFriction { get; set; } = 0.8f;

    /// <summary>Bodies in the world (one per object with colliders or a rigid body).</summary>
    public int BodyCount => _order.Count;

    public int ColliderCount => _colliders.Count;

    /// <summary>Trigger volumes overlapped by a body after the last step.</summary>
    public int TriggerOverlapCount => _previous.Count;

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall-clock seconds spent in <see cref="Step"/> so far (a figure for benchmarks and the debug overlay).</summary>
    public double StepSeconds => _stepTicks / (double)Timer.TicksPerSecond;

    private WallClock Timer => _engine?.WallClock ?? SystemClock.Instance;

    private long _stepTicks;

    // ---- engine hooks ----

    void IEngineSystem.FixedStep(Engine engine, float dt)
    {
        _engine = engine;
        Step(dt);
    }

    void IEngineSystem.SceneLoaded(Engine engine)
    {
        // Everything of the old scene left through OnDisable; drop anything whose object died without it.
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i].GameObject.IsDestroyed)
            {
                DropEntry(_order[i]);
            }
        }
    }

    void IEngineSystem.Shutdown(Engine engine) => Dispose();

    public void Dispose()
    {
        if (!_world.IsDisposed)
        {
            _world.Dispose();
        }
    }

    /// <summary>One step of <paramref name="dt"/> seconds: kinematic bodies follow their transforms, bodies move, poses are written back, trigger entries are reported.</summary>
    public void Step(float dt)
    {
        long t0 = Timer.Timestamp;
        if (_movingStale)
        {
            _moving.Clear();
            foreach (var e in _order)
            {
                if (e.Rigidbody != null)
                {
                    _moving.Add(e);
                }
            }
            _movingStale = false;
        }
        foreach (var e in _moving)
        {
            if (e.Rigidbody is { IsKinematic: true })
            {
                // Each pose write re-files the body in the broadphase; a body moved from code this
                // step was already given its pose when it moved.
                var t = e.GameObject.Transform;
                JVector position = t.Position;
                JQuaternion orientation = t.Rotation;
                if (e.Body.Position != position)
                {
                    e.Body.Position = position;
                }
                if (e.Body.Orientation != orientation)
                {
                    e.Body.Orientation = orientation;
                }
                // A body moved by code passes on the motion it was given, so what it strikes is knocked.
                e.Body.Velocity = e.Rigidbody.KinematicVelocity;
                e.Body.AngularVelocity = e.Rigidbody.KinematicAngularVelocity;
            }
        }
        _overlaps.Clear();
        _overlapSet.Clear();
        _world.Step(dt, multiThread: false);
        StepCount++;
        if (TrimCandidatePairs && (StepCount & (TrimEverySteps - 1)) == 0)
        {
            _pairs.Trim();
        }
        foreach (var e in _moving)
        {
            if (e.IsDynamic)
            {
                e.GameObject.Transform.SetWorldPoseFromPhysics(e.Body.Position, Quaternion.Normalize(e.Body.Orientation));
            }
        }
        (_previous, _overlaps) = (_overlaps, _previous);
        (_previousSet, _overlapSet) = (_overlapSet, _previousSet);
        // _previous now holds this step's overlaps, _overlapSet the step before's.
        _stepTicks += Timer.Timestamp - t0;
        for (int i = 0; i < _previous.Count; i++)
        {
            var pair = _previous[i];
            if (!_overlapSet.Contains(pair))
            {
                ReportEntry(pair);
            }
        }
    }

    private void ReportEntry(TriggerPair pair)
    {
        if (!pair.Trigger.IsActiveAndEnabled || !pair.Body.IsActiveAndEnabled)
        {
            return;
        }
        _behaviourScratch.Clear();
        pair.Body.GameObject.GetComponents(_behaviourScratch);
        foreach (var b in _behaviourScratch)
        {
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                b.OnTriggerEnter(pair.Trigger);
            }
            catch (Exception ex)
            {
                var engine = _engine ?? Engine.Current;
                if (engine == null)
                {
                    throw;
                }
                engine.ReportException(ex, $"OnTriggerEnter of {b.GetType().Name} on '{b.GameObject.Name}'");
            }
        }
    }

    // ---- ray casts ----

    /// <summary>
    /// The nearest solid collider along a ray (triggers are ignored), optionally ignoring one body.
    /// A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0))
        {
            return false;
        }
        var dir = direction / len;
        _rayIgnore = ignore != null && _rigidbodies.TryGetValue(ignore, out var ie) ? ie.Body : null;
        bool found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwner.TryGetValue(shape, out var collider))
        {
            return false;
        }
        Vector3 n = normal;
        if (n.LengthSquared() > 1e-12f)
        {
            n = Vector3.Normalize(n);
        }
        hit = new RaycastHit(origin + dir * lambda, n, lambda, collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s.RigidBody != _rayIgnore && !_triggerShapes.Contains(s) && _shapeOwner.ContainsKey(s);

    // ---- registration (called by the components) ----

    internal Rigidbody? RigidbodyOf(Collider c) => _colliders.TryGetValue(c, out var st) ? st.Entry.Rigidbody : null;

    internal void AddCollider(Collider c)
    {
        if (_colliders.ContainsKey(c))
        {
            return;
        }
        var entry = GetOrCreateEntry(c.GameObject);
        var state = new ColliderState(entry);
        _shapeScratch.Clear();
        c.BuildShapes(c.Transform.LossyScale, _shapeScratch);
        if (entry.Rigidbody != null && !c.CanMove)
        {
            Log($"{c.GetType().Name} on '{c.GameObject.Name}' cannot be part of a moving body; it is ignored");
            _shapeScratch.Clear();
        }
        foreach (var s in _shapeScratch)
        {
            entry.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            state.Shapes.Add(s);
            _shapeOwner[s] = c;
            if (c.IsTrigger)
            {
                _triggerShapes.Add(s);
            }
        }
        _colliders[c] = state;
        entry.Colliders.Add(c);
        c.World = this;
        UpdateMass(entry);
    }

    internal void RemoveCollider(Collider c)
    {
        c.World = null;
        if (!_colliders.Remove(c, out var state))
        {
            return;
        }
        var entry = state.Entry;
        foreach (var s in state.Shapes)
        {
            entry.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwner.Remove(s);
            _triggerShapes.Remove(s);
        }
        entry.Colliders.Remove(c);
        ForgetOverlaps(c, null);
        if (entry.Colliders.Count == 0 && entry.Rigidbody == null)
        {
            DropEntry(entry);
        }
        else
        {
            UpdateMass(entry);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_rigidbodies.ContainsKey(rb))
        {
            return;
        }
        var entry = GetOrCreateEntry(rb.GameObject);
        if (entry.Rigidbody != null && entry.Rigidbody != rb)
        {
            Log($"'{rb.GameObject.Name}' has two rigid bodies; the second is ignored");
            return;
        }
        Attach(entry, rb);
    }

    private void Attach(BodyEntry entry, Rigidbody rb)
    {
        entry.Rigidbody = rb;
        _movingStale = true;
        _rigidbodies[rb] = entry;
        rb.World = this;
        ApplySettings(entry);
        if (!rb.IsKinematic)
        {
            entry.Body.Velocity = rb.StoredVelocity;
            entry.Body.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        rb.World = null;
        if (!_rigidbodies.Remove(rb, out var entry))
        {
            return;
        }
        entry.Rigidbody = null;
        _movingStale = true;
        ForgetOverlaps(null, rb);
        if (entry.Colliders.Count == 0)
        {
            DropEntry(entry);
        }
        else
        {
            ApplySettings(entry);
        }
    }

    internal void UpdateBodySettings(Rigidbody rb)
    {
        if (_rigidbodies.TryGetValue(rb, out var entry))
        {
            ApplySettings(entry);
        }
    }

    internal Vector3 GetVelocity(Rigidbody rb) => _rigidbodies.TryGetValue(rb, out var e) ? e.Body.Velocity : rb.StoredVelocity;

    internal Vector3 GetAngularVelocity(Rigidbody rb) => _rigidbodies.TryGetValue(rb, out var e) ? e.Body.AngularVelocity : rb.StoredAngularVelocity;

    internal Vector3 GetPosition(Rigidbody rb) => _rigidbodies.TryGetValue(rb, out var e) ? e.Body.Position : rb.Transform.Position;

    internal Quaternion GetRotation(Rigidbody rb) => _rigidbodies.TryGetValue(rb, out var e) ? e.Body.Orientation : rb.Transform.Rotation;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (_rigidbodies.TryGetValue(rb, out var e) && e.IsDynamic)
        {
            e.Body.Velocity = v;
            e.Body.SetActivationState(true);
        }
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        if (_rigidbodies.TryGetValue(rb, out var e) && e.IsDynamic)
        {
            e.Body.AngularVelocity = w;
            e.Body.SetActivationState(true);
        }
    }

    internal void ApplyImpulse(Rigidbody rb, Vector3 impulse, Vector3? atPoint)
    {
        if (!_rigidbodies.TryGetValue(rb, out var e) || !e.IsDynamic)
        {
            return;
        }
        JVector j = impulse;
        if (atPoint is { } p)
        {
            JVector jp = p;
            e.Body.ApplyImpulse(j, jp);
        }
        else
        {
            e.Body.ApplyImpulse(j);
        }
    }

    private BodyEntry GetOrCreateEntry(GameObject go)
    {
        if (_entries.TryGetValue(go, out var entry))
        {
            return entry;
        }
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = go.Transform.Position;
        body.Orientation = go.Transform.Rotation;
        body.Friction = StaticFriction;
        entry = new BodyEntry(go, body);
        body.Tag = entry;
        _entries[go] = entry;
        _order.Add(entry);
        _movingStale = true;
        go.Transform.Moved += _onMoved;
        // A rigid body enabled together with its colliders owns the body from the start, whichever component comes first.
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null && rb.IsActiveAndEnabled && !_rigidbodies.ContainsKey(rb))
        {
            Attach(entry, rb);
        }
        return entry;
    }

    private void DropEntry(BodyEntry entry)
    {
        foreach (var c in entry.Colliders.ToArray())
        {
            RemoveCollider(c);
            if (!_entries.ContainsKey(entry.GameObject))
            {
                return; // the last collider dropped the entry
            }
        }
        if (entry.Rigidbody != null)
        {
            var rb = entry.Rigidbody;
            rb.World = null;
            _rigidbodies.Remove(rb);
            entry.Rigidbody = null;
            ForgetOverlaps(null, rb);
        }
        entry.GameObject.Transform.Moved -= _onMoved;
        _entries.Remove(entry.GameObject);
        _order.Remove(entry);
        _movingStale = true;
        _world.Remove(entry.Body);
        if (_order.Count == 0)
        {
            // An empty world starts over from a clean state (a scene load ends here).
            _world.Clear();
            _overlaps.Clear();
            _overlapSet.Clear();
            _previous.Clear();
            _previousSet.Clear();
        }
    }

    private void ApplySettings(BodyEntry e)
    {
        var body = e.Body;
        var rb = e.Rigidbody;
        if (rb == null)
        {
            if (body.MotionType != MotionType.Static)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.MotionType = MotionType.Static;
            }
            body.Friction = StaticFriction;
            body.Restitution = 0;
            return;
        }
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            if (type == MotionType.Kinematic && body.MotionType == MotionType.Dynamic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            body.MotionType = type;
            if (type == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        body.Damping = (rb.LinearDamping, rb.AngularDamping);
        body.DeactivationTime = TimeSpan.MaxValue;
        UpdateMass(e);
        body.SetActivationState(true);
    }

    private static void UpdateMass(BodyEntry e)
    {
        if (e.Rigidbody is not { } rb)
        {
            return;
        }
        foreach (var c in e.Colliders)
        {
            if (!c.CanMove)
            {
                return;
            }
        }
        e.Body.SetMassInertia(rb.Mass);
    }

    private void OnTransformMoved(Transform t)
    {
        if (!_entries.TryGetValue(t.GameObject, out var e))
        {
            return;
        }
        // Moving an object from code teleports its body (a respawn); velocities are left to the caller.
        // Each pose write re-files the body in the broadphase and drops its contacts: a hammer that
        // only turns, or a slider that only slides, has just the part that changed written.
        JVector position = t.Position;
        JQuaternion orientation = t.Rotation;
        bool turned = e.Body.Orientation != orientation;
        if (!turned || e.Body.Position != position)
        {
            e.Body.Position = position;
        }
        if (turned)
        {
            e.Body.Orientation = orientation;
        }
        e.Body.SetActivationState(true);
    }

    private void ForgetOverlaps(Collider? trigger, Rigidbody? body)
    {
        // Forgetting the pair lets a re-enabled trigger (or body) report a fresh entry. Loops, not
        // predicates: a coin taken lands here, and the frame should allocate nothing for it.
        Forget(_previous, trigger, body);
        Forget(_previousSet, trigger, body);
        Forget(_overlaps, trigger, body);
        Forget(_overlapSet, trigger, body);
    }

    private static void Forget(List<TriggerPair> pairs, Collider? trigger, Rigidbody? body)
    {
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Trigger != trigger && p.Body != body)
            {
                pairs[kept++] = p;
            }
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    private void Forget(HashSet<TriggerPair> pairs, Collider? trigger, Rigidbody? body)
    {
        _pairScratch.Clear();
        foreach (var p in pairs)
        {
            if (p.Trigger == trigger || p.Body == body)
            {
                _pairScratch.Add(p);
            }
        }
        foreach (var p in _pairScratch)
        {
            pairs.Remove(p);
        }
    }

    private void Log(string message) => (_engine ?? Engine.Current)?.Log.Warning("physics: " + message);

    // Called by the broad phase for each pair of shapes whose bounds overlap.
    private bool FilterPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb)
        {
            return true;
        }
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        // Two pieces of static geometry (the track, a coin over the road) never touch anything.
        if (ba == bb || (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static))
        {
            return false;
        }
        bool ta = _triggerShapes.Contains(sa);
        bool tb = _triggerShapes.Contains(sb);
        if (!ta && !tb)
        {
            return true;
        }
        if (ta && tb)
        {
            return false;
        }
        var trigger = ta ? sa : sb;
        var other = ta ? sb : sa;
        // Static geometry resting in a trigger (a coin over the road) never counts.
        if (other.RigidBody.Tag is not BodyEntry { Rigidbody: { } rb })
        {
            return false;
        }
        var tBody = trigger.RigidBody;
        var oBody = other.RigidBody;
        if (NarrowPhase.Overlap(trigger, other, tBody.Orientation, oBody.Orientation, tBody.Position, oBody.Position)
            && _shapeOwner.TryGetValue(trigger, out var tc))
        {
            var pair = new TriggerPair(tc, rb);
            if (_overlapSet.Add(pair))
            {
                _overlaps.Add(pair);
            }
        }
        return false;
    }

    private sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.FilterPair(proxyA, proxyB);
    }

    private readonly record struct TriggerPair(Collider Trigger, Rigidbody Body);

    private sealed class ColliderState(BodyEntry entry)
    {
        public readonly BodyEntry Entry = entry;
        public readonly List<RigidBodyShape> Shapes = new(1);
    }

    internal sealed class BodyEntry(GameObject go, Jitter2.Dynamics.RigidBody body)
    {
        public readonly GameObject GameObject = go;
        public readonly Jitter2.Dynamics.RigidBody Body = body;
        public readonly List<Collider> Colliders = new(2);
        public Rigidbody? Rigidbody;

        public bool IsDynamic => Rigidbody is { IsKinematic: false };
    }
}
