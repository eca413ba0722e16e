/*
 * Assembles a car from a spec in the car's own space, with the front at +Z. Build creates the
 * object, has AddPhysics attach rigid body, chassis box and controller, hangs the drawn body and
 * the wheels below it, and hands the wheel transforms to the controller last. The drawn shapes get
 * no colliders here, so collisions depend on the chassis box, whose size comes from the same spec
 * values as the body.
 */
using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// Builds a drivable vehicle object from a <see cref="VehicleSpec"/>: a <see cref="Rigidbody"/>, a chassis
/// <see cref="BoxCollider"/>, a <see cref="CarController"/> and low-poly body and wheel shapes.
/// The car faces +Z; its origin rests <see cref="VehicleSpec.RideHeight"/> above the road.
/// </summary>
public static class VehicleBuilder
{
    /// <summary>Names of the wheel children, in the controller's order.</summary>
    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>Height of the chassis bottom below the car's origin.</summary>
    public const float ChassisBottom = -0.3f;

    public static GameObject Build(VehicleSpec spec, string name = "Car", Vector3? position = null, Quaternion? rotation = null)
    {
        var car = new GameObject(name);
        car.Transform.LocalPosition = position ?? new Vector3(0, VehicleSpec.RideHeight, 0);
        car.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        // Leaves the top fifth of the cabin out of the chassis box. With the default spec h = 0.62
        // + 0.5 * 0.8 = 1.02, so the box reaches from -0.3 to 0.72.
        float h = spec.BodyHeight + spec.CabinHeight * 0.8f;
        // The wheel list starts empty because the wheel objects do not exist yet; it is replaced
        // after the loop.
        var controller = AddPhysics(car, spec, new Vector3(spec.Width, h, spec.Length), new Vector3(0, ChassisBottom + h / 2, 0), []);

        AddBody(car, spec);
        var mounts = CarController.DefaultMounts(spec);
        var wheels = new Transform[mounts.Length];
        for (int i = 0; i < mounts.Length; i++)
        {
            var wheel = BuildWheel(spec, i < WheelNames.Length ? WheelNames[i] : "Wheel " + i, mounts[i].X < 0);
            // Sets the hub so that the tyre just touches flat ground: by default 0.6 - 0.36 = 0.24
            // below the origin, with the road one radius further down.
            wheel.Transform.LocalPosition = new Vector3(mounts[i].X, -(VehicleSpec.RideHeight - spec.WheelRadius), mounts[i].Z);
            wheel.SetParent(car);
            // Keeps the index of the mount, so the controller's wheels stay in the order of
            // DefaultMounts.
            wheels[i] = wheel.Transform;
        }
        controller.Wheels = wheels;
        return car;
    }

    /// <summary>
    /// Makes a vehicle model drivable: its body (the tuned mass, damping and friction of every car),
    /// a chassis box collider and the car controller with its wheel transforms.
    /// </summary>
    public static CarController AddPhysics(GameObject car, VehicleSpec spec, Vector3 chassisSize, Vector3 chassisCenter, Transform[] wheels)
    {
        // Adds new components without looking for existing ones, so call this once per car.
        car.AddComponent(new Rigidbody { Mass = spec.Mass, LinearDamping = 0, AngularDamping = 0.01f, Friction = 0.35f });
        car.AddComponent(new BoxCollider { Size = chassisSize, Center = chassisCenter });
        return car.AddComponent(new CarController { Spec = spec, Wheels = wheels });
    }

    private static void AddBody(GameObject car, VehicleSpec s)
    {
        var body = new GameObject("Body");
        float bottom = ChassisBottom;
        Part(body, "Lower", new Vector3(s.Width, s.BodyHeight, s.Length), new Vector3(0, bottom + s.BodyHeight / 2, 0), s.BodyColor, shadow: true);
        // Bumpers and a stripe in the accent colour.
        Part(body, "FrontBumper", new Vector3(s.Width * 0.96f, s.BodyHeight * 0.35f, 0.12f), new Vector3(0, bottom + s.BodyHeight * 0.2f, s.Length / 2 + 0.04f), s.AccentColor);
        Part(body, "RearBumper", new Vector3(s.Width * 0.96f, s.BodyHeight * 0.35f, 0.12f), new Vector3(0, bottom + s.BodyHeight * 0.2f, -s.Length / 2 - 0.04f), s.AccentColor);
        // Slightly longer than the body and 1.5 cm proud of its top, since faces lying in the same
        // plane would flicker.
        Part(body, "Stripe", new Vector3(s.Width * 0.22f, 0.02f, s.Length * 1.001f), new Vector3(0, bottom + s.BodyHeight + 0.005f, 0), s.AccentColor);
        if (s.CabinHeight > 0.01f)
        {
            float cl = s.Length * s.CabinLength;
            float top = bottom + s.BodyHeight;
            Part(body, "Cabin", new Vector3(s.Width * 0.84f, s.CabinHeight, cl), new Vector3(0, top + s.CabinHeight / 2, s.CabinOffset), s.WindowColor);
            // Shorter than the cabin and set back: by default the roof spans -1.14 to 0.58 over a
            // cabin from -1.2 to 0.8, leaving more glass showing in front.
            Part(body, "Roof", new Vector3(s.Width * 0.8f, 0.07f, cl * 0.86f), new Vector3(0, top + s.CabinHeight + 0.03f, s.CabinOffset - cl * 0.04f), s.BodyColor);
            Part(body, "Pillar", new Vector3(s.Width * 0.86f, s.CabinHeight * 0.9f, 0.1f), new Vector3(0, top + s.CabinHeight * 0.45f, s.CabinOffset - cl / 2 + 0.05f), s.BodyColor);
        }
        var lamp = Color.Hex("#FEF3C7");
        var tail = Color.Hex("#DC2626");
        float ly = bottom + s.BodyHeight * 0.62f;
        // Runs for -1 and 1, and the sign mirrors each lamp's x, so left is negative.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(body, side < 0 ? "HeadlightL" : "HeadlightR", new Vector3(s.Width * 0.2f, 0.12f, 0.06f), new Vector3(side * s.Width * 0.32f, ly, s.Length / 2 + 0.02f), lamp, SurfaceKind.Glow);
            Part(body, side < 0 ? "TaillightL" : "TaillightR", new Vector3(s.Width * 0.2f, 0.1f, 0.06f), new Vector3(side * s.Width * 0.32f, ly, -s.Length / 2 - 0.02f), tail, SurfaceKind.Glow);
        }
        if (s.Spoiler)
        {
            float y = bottom + s.BodyHeight;
            Part(body, "WingPostL", new Vector3(0.08f, 0.3f, 0.12f), new Vector3(-s.Width * 0.3f, y + 0.15f, -s.Length / 2 + 0.3f), s.AccentColor);
            Part(body, "WingPostR", new Vector3(0.08f, 0.3f, 0.12f), new Vector3(s.Width * 0.3f, y + 0.15f, -s.Length / 2 + 0.3f), s.AccentColor);
            // The wing's underside is at y + 0.29 and the posts end at y + 0.3, so they overlap by
            // 1 cm and leave no gap.
            Part(body, "Wing", new Vector3(s.Width * 0.95f, 0.06f, 0.42f), new Vector3(0, y + 0.32f, -s.Length / 2 + 0.28f), s.BodyColor);
        }
        body.SetParent(car);
    }

    private static GameObject BuildWheel(VehicleSpec s, string name, bool left)
    {
        float r = s.WheelRadius;
        var wheel = new GameObject(name);
        // The spinning wheel turns about its local X; the cylinders lie along X.
        var tyre = new GameObject("Tyre") { Euler = new Vector3(0, 0, 90), Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(2 * r, 0.3f, 2 * r), Color = s.WheelColor }] };
        var rim = new GameObject("Rim") { Euler = new Vector3(0, 0, 90), Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Size = new Vector3(1.15f * r, 0.32f, 1.15f * r), Color = s.RimColor }] };
        // Tyre and rim are round, so this bar is what makes the turning visible. At 0.34 wide it
        // stands out 1 cm on each side of the rim, which itself stands out 1 cm from the tyre.
        var spoke = new GameObject("Spoke") { Add = [new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(0.34f, 1.6f * r, 0.16f * r), Color = s.WheelColor.Scale(1.6f) }] };
        tyre.SetParent(wheel);
        rim.SetParent(wheel);
        spoke.SetParent(wheel);
        return wheel;
    }

    /// <summary>
    /// The offset goes to the renderer, not to the child's position, so the child object itself is
    /// given no position of its own.
    /// </summary>
    private static void Part(GameObject parent, string name, Vector3 size, Vector3 offset, Color color, SurfaceKind surface = SurfaceKind.Flat, bool shadow = false)
    {
        var go = new GameObject(name) { Add = [new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Offset = offset, Color = color, Surface = surface, BlobShadow = shadow }] };
        go.SetParent(parent);
    }
}
