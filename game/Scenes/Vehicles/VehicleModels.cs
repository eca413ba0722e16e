using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Audio;

namespace RampRush.Scenes.Vehicles;

/// <summary>
/// The look of each vehicle as a tree of shapes, with no physics: the gameplay scene adds the
/// body, controller and colliders on top; the garage and the classic menu show it as it is.
/// The origin sits <see cref="VehicleSpec.RideHeight"/> above the ground, the nose points +Z.
/// </summary>
/// <remarks>
/// Children by index: 0 <c>Body</c>, 1 <c>Cabin</c>, 2 <c>Wheels</c> (front-left, front-right,
/// rear-left, rear-right), 3 <c>Lights</c>, 4 <c>Trim</c>, 5 <c>EngineSound</c> (the engine loop,
/// which the level's panels silence and resume brings back), then optional details.
/// </remarks>
public static class VehicleModels
{
    public const int EngineSoundChild = 5;

    private static readonly Color Tyre = Color.Hex("#111827");
    private static readonly Color Rim = Color.Hex("#CBD5E1");
    private static readonly Color HeadLight = Color.Hex("#FEF9C3");
    private static readonly Color TailLight = Color.Hex("#DC2626");

    /// <summary>The model of vehicle <paramref name="index"/> of the catalog.</summary>
    public static GameObject Build(int index, bool engineSound = true) =>
        Build(VehicleCatalog.Get(index).Spec, "Vehical" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), engineSound);

    /// <summary>The model of a vehicle spec, named <paramref name="name"/>. Without <paramref name="engineSound"/> child 5 stays silent.</summary>
    public static GameObject Build(VehicleSpec s, string name, bool engineSound = true)
    {
        float bottom = BodyBottom(s);
        float bodyY = bottom + s.BodyHeight / 2;
        float top = bottom + s.BodyHeight;
        float cabinLen = s.Length * s.CabinLength;
        var accent = s.AccentColor;
        var go = new GameObject(name)
        {
            With =
            [
                new GameObject("Body")
                {
                    Add = [new ShapeRenderer { Shape = ShapeKind.Box, Color = s.BodyColor, Size = new Vector3(s.Width, s.BodyHeight, s.Length), Offset = new Vector3(0, bodyY, 0), BlobShadow = true }],
                    With =
                    [
                        // A stripe over the bonnet and a darker skirt give the box a car's face.
                        Shape("Stripe", ShapeKind.Box, accent, new Vector3(s.Width * 0.22f, 0.02f, s.Length * 1.002f), new Vector3(0, top + 0.005f, 0)),
                        Shape("Skirt", ShapeKind.Box, s.BodyColor.Scale(0.6f), new Vector3(s.Width * 1.01f, s.BodyHeight * 0.25f, s.Length * 0.96f), new Vector3(0, bottom + s.BodyHeight * 0.12f, 0)),
                    ],
                },
                new GameObject("Cabin")
                {
                    Add = s.CabinHeight > 0
                        ? [new ShapeRenderer { Shape = ShapeKind.Box, Color = s.WindowColor, Size = new Vector3(s.Width * 0.84f, s.CabinHeight, cabinLen), Offset = new Vector3(0, top + s.CabinHeight / 2, s.CabinOffset) }]
                        : [],
                    With = s.CabinHeight > 0
                        ? [Shape("Roof", ShapeKind.Box, s.BodyColor, new Vector3(s.Width * 0.86f, 0.06f, cabinLen * 0.9f), new Vector3(0, top + s.CabinHeight + 0.03f, s.CabinOffset - cabinLen * 0.03f))]
                        : [],
                },
                new GameObject("Wheels") { With = [.. Wheels(s)] },
                new GameObject("Lights")
                {
                    With =
                    [
                        Shape("HeadLightL", ShapeKind.Box, HeadLight, new Vector3(0.34f, 0.14f, 0.04f), new Vector3(-s.Width * 0.32f, top - 0.16f, s.Length / 2 + 0.01f), SurfaceKind.Glow),
                        Shape("HeadLightR", ShapeKind.Box, HeadLight, new Vector3(0.34f, 0.14f, 0.04f), new Vector3(s.Width * 0.32f, top - 0.16f, s.Length / 2 + 0.01f), SurfaceKind.Glow),
                        Shape("TailLightL", ShapeKind.Box, TailLight, new Vector3(0.3f, 0.12f, 0.04f), new Vector3(-s.Width * 0.34f, top - 0.14f, -s.Length / 2 - 0.01f), SurfaceKind.Glow),
                        Shape("TailLightR", ShapeKind.Box, TailLight, new Vector3(0.3f, 0.12f, 0.04f), new Vector3(s.Width * 0.34f, top - 0.14f, -s.Length / 2 - 0.01f), SurfaceKind.Glow),
                    ],
                },
                new GameObject("Trim")
                {
                    With =
                    [
                        Shape("FrontBumper", ShapeKind.Box, accent, new Vector3(s.Width * 0.96f, 0.14f, 0.16f), new Vector3(0, bottom + 0.1f, s.Length / 2 + 0.04f)),
                        Shape("RearBumper", ShapeKind.Box, accent, new Vector3(s.Width * 0.96f, 0.14f, 0.16f), new Vector3(0, bottom + 0.1f, -s.Length / 2 - 0.04f)),
                    ],
                },
                EngineSoundObject(engineSound),
            ],
        };
        if (s.Spoiler)
        {
            go.SetParentOf(new GameObject("Spoiler")
            {
                With =
                [
                    Shape("Wing", ShapeKind.Box, accent, new Vector3(s.Width * 0.9f, 0.05f, 0.38f), new Vector3(0, top + 0.32f, -s.Length / 2 + 0.25f)),
                    Shape("StandL", ShapeKind.Box, accent, new Vector3(0.06f, 0.3f, 0.14f), new Vector3(-s.Width * 0.3f, top + 0.15f, -s.Length / 2 + 0.25f)),
                    Shape("StandR", ShapeKind.Box, accent, new Vector3(0.06f, 0.3f, 0.14f), new Vector3(s.Width * 0.3f, top + 0.15f, -s.Length / 2 + 0.25f)),
                ],
            });
        }
        return go;
    }

    /// <summary>Height of the underside of the body relative to the origin.</summary>
    public static float BodyBottom(VehicleSpec s) => -VehicleSpec.RideHeight + s.WheelRadius * 0.85f;

    /// <summary>Size of the chassis collider that matches the body (cabin included).</summary>
    public static Vector3 ChassisSize(VehicleSpec s) => new(s.Width, s.BodyHeight + s.CabinHeight * 0.8f, s.Length);

    /// <summary>Centre of the chassis collider relative to the origin.</summary>
    public static Vector3 ChassisCenter(VehicleSpec s) => new(0, BodyBottom(s) + ChassisSize(s).Y / 2, 0);

    /// <summary>The wheel objects of a built model, in the controller's order (front-left, front-right, rear-left, rear-right).</summary>
    public static Transform[] WheelTransforms(GameObject model)
    {
        var wheels = model.GetChild(2);
        var result = new Transform[wheels.ChildCount];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = wheels.GetChild(i).Transform;
        }
        return result;
    }

    private static IEnumerable<GameObject> Wheels(VehicleSpec s)
    {
        float x = s.Width / 2 - 0.12f;
        float z = s.Wheelbase / 2;
        float y = s.WheelRadius - VehicleSpec.RideHeight;
        float r = s.WheelRadius;
        float w = 0.22f + r * 0.35f;
        (string Name, float X, float Z)[] at = [("WheelFL", -x, z), ("WheelFR", x, z), ("WheelRL", -x, -z), ("WheelRR", x, -z)];
        foreach (var (n, wx, wz) in at)
        {
            float side = MathF.Sign(wx);
            yield return new GameObject(n)
            {
                Position = new Vector3(wx, y, wz),
                With =
                [
                    // The tyre's axis runs along X; the spoke shows the wheel turning.
                    new GameObject("Tyre")
                    {
                        Euler = new Vector3(0, 0, 90),
                        Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = Tyre, Size = new Vector3(r * 2, w, r * 2) }],
                    },
                    new GameObject("Rim")
                    {
                        Euler = new Vector3(0, 0, 90),
                        Position = new Vector3(side * 0.02f, 0, 0),
                        Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = Rim, Size = new Vector3(r * 1.15f, w * 1.02f, r * 1.15f) }],
                    },
                    Shape("Spoke", ShapeKind.Box, Rim.Scale(0.7f), new Vector3(w * 1.06f, r * 1.5f, r * 0.22f), Vector3.Zero),
                ],
            };
        }
    }

    private static GameObject EngineSoundObject(bool withSound)
    {
        var go = new GameObject("EngineSound");
        if (withSound)
        {
            go.AddComponent(new AudioSource { Loop = true });
            go.AddComponent(new EngineSound());
        }
        return go;
    }

    private static GameObject Shape(string name, ShapeKind kind, Color color, Vector3 size, Vector3 offset, SurfaceKind surface = SurfaceKind.Flat) =>
        new(name) { Add = [new ShapeRenderer { Shape = kind, Color = color, Size = size, Offset = offset, Surface = surface }] };
}

/// <summary>
/// The engine loop of a vehicle: plays while its object is on, its pitch following the car's
/// engine (idle when the model stands in a showroom), silent while the game is frozen.
/// </summary>
public sealed class EngineSound : Behaviour
{
    private AudioSource _source = null!;
    private CarController? _car;

    /// <summary>Loudness relative to the player's effects volume.</summary>
    public float Level = 0.55f;

    protected override void OnEnable()
    {
        _source = GameObject.GetComponent<AudioSource>()!;
        _car = GameObject.Parent?.GetComponent<CarController>();
        _source.Clip ??= GameClips.EngineLoop(Engine);
        _source.Pitch = _car?.EnginePitch ?? 0.7f;
        _source.Volume = Level * PlayerPrefData.SoundSliderValue;
        _source.Play();
    }

    protected override void OnUpdate()
    {
        _source.Pitch = _car?.EnginePitch ?? 0.7f;
        _source.Mute = Engine.Time.TimeScale == 0;
    }
}
