using RampRush.Platform.Physics;

namespace RampRush.Platform;

/// <summary>
/// A component with per-frame callbacks and timed sequences. Sequences started on it stop when
/// its object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    internal const byte UpdatePass = 1, LateUpdatePass = 2, FixedUpdatePass = 4;

    // Which of the per-frame callbacks each kind of behaviour has its own body for: the frame's
    // passes call only those (most behaviours fill in one of the three, many none).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> PassesByType = new();

    protected Behaviour() => Passes = PassesByType.GetOrAdd(GetType(), PassesOf);

    /// <summary>What a kind of behaviour fills in depends on its code alone: kept for the process.</summary>
    static void ResetStatics() { }

    /// <summary>The per-frame passes this behaviour takes part in.</summary>
    internal byte Passes { get; }

    private static byte PassesOf(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        bool Own(string name, Type[] args) => type.GetMethod(name, flags, args)?.DeclaringType != typeof(Behaviour);
        return (byte)((Own(nameof(OnUpdate), Type.EmptyTypes) ? UpdatePass : 0)
            | (Own(nameof(OnLateUpdate), Type.EmptyTypes) ? LateUpdatePass : 0)
            | (Own(nameof(OnFixedUpdate), [typeof(float)]) ? FixedUpdatePass : 0));
    }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnFixedUpdate(float dt) { }

    /// <summary>Called during the physics step when this object's body enters a trigger volume.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one sequence started on this component; stopping a finished one does nothing.</summary>
    public void StopRoutine(RoutineHandle handle) => Engine.Routines.Stop(handle);

    /// <summary>Stops every sequence started on this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless the object goes inactive first.</summary>
    public RoutineHandle Schedule(double seconds, Action action) => StartRoutine(Delayed(seconds, action));

    private static IEnumerator<Wait> Delayed(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
