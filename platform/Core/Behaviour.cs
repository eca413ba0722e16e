using RampRush.Platform.Physics;

namespace RampRush.Platform;

/// <summary>
/// A component with per-frame callbacks and timed sequences. Sequences started on it stop when
/// its object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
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
