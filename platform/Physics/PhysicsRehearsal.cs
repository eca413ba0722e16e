using System.Numerics;

namespace RampRush.Platform.Physics;

/// <summary>
/// Runs a small private world once per process before anyone drives: a body lands on a box,
/// climbs a wedge and a cylinder, passes through a sphere and a box trigger, is ray cast, then
/// one trigger is removed as a picked-up coin is. The first contact, the first trigger entry and
/// their collections otherwise get compiled in the middle of a level, in one frame (tens of
/// milliseconds). Nothing of it touches the engine or a scene, so it may run on any thread.
/// </summary>
public static class PhysicsRehearsal
{
    private static readonly Lazy<Outcome> Once = new(Rehearse, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether the rehearsal has run to the end in this process.</summary>
    public static bool Done => Once.IsValueCreated;

    /// <summary>Runs the rehearsal here unless it ran already; waits for it while another thread runs it.</summary>
    public static void Ensure() => _ = Once.Value;

    /// <summary>What the rehearsal went through: trigger entries heard, and whether the body stood on the ground at the end.</summary>
    internal readonly record struct Outcome(int TriggerEntries, bool Landed, float Height);

    /// <summary>One rehearsal in a world of its own.</summary>
    internal static Outcome Rehearse()
    {
        using var world = new PhysicsWorld();
        var ground = Static("Ground", new Vector3(0, -0.5f, 40), new BoxCollider { Size = new Vector3(20, 1, 100) }, world);
        Static("Ramp", new Vector3(0, 0.75f, 14), new WedgeCollider { Size = new Vector3(6, 1.5f, 6) }, world);
        Static("Pillar", new Vector3(3, 0.5f, 24), new CylinderCollider { Radius = 1, Height = 1 }, world);
        var coin = Static("Coin", new Vector3(0, 1.2f, 8), new SphereCollider { Radius = 0.9f, IsTrigger = true }, world);
        Static("Zone", new Vector3(0, 4, 30), new BoxCollider { Size = new Vector3(20, 8, 2), IsTrigger = true }, world);

        // objects outside any scene count as live here, so trigger entries reach the behaviours
        var car = new GameObject("Car") { ActiveInHierarchy = true };
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        var body = new Rigidbody { Mass = 1200, Friction = 0.1f };
        car.AddComponent(body);
        var ears = car.AddComponent(new Rehearser());
        var chassis = new BoxCollider { Size = new Vector3(1.8f, 0.6f, 4), Center = new Vector3(0, 0.2f, 0) };
        car.AddComponent(chassis);
        world.AddRigidbody(body);
        world.AddCollider(chassis);
        world.AddCollider(car.AddComponent(new SphereCollider { Radius = 0.4f, Center = new Vector3(0, 0.6f, -1) }));
        world.SetVelocity(body, new Vector3(0.5f, 0, 18));
        for (int i = 0; i < 150; i++)
        {
            world.Step(1f / 60f);
            world.Raycast(world.GetPosition(body), -Vector3.UnitY, 80f, out _, body);
            world.Raycast(world.GetPosition(body) + Vector3.UnitX, -Vector3.UnitY, 80f, out _);
            world.ApplyImpulse(body, new Vector3(0, 0, 300), world.GetPosition(body) + 0.1f * Vector3.UnitY);
            if (i == 40)
            {
                world.RemoveCollider(coin);
            }
        }
        float height = world.GetPosition(body).Y;
        bool landed = world.GetVelocity(body).Y > -1f && height is > 0f and < 3f;
        world.RemoveRigidbody(body);
        world.RemoveCollider(ground);
        return new Outcome(ears.Entries, landed, height);
    }

    private static Collider Static(string name, Vector3 at, Collider collider, PhysicsWorld world)
    {
        var go = new GameObject(name) { ActiveInHierarchy = true };
        go.Transform.Position = at;
        go.AddComponent(collider);
        world.AddCollider(collider);
        return collider;
    }

    /// <summary>Stands in for the car's behaviours that hear trigger entries.</summary>
    private sealed class Rehearser : Behaviour
    {
        public int Entries { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Entries++;
    }
}
