using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Vehicles;

/// <summary>
/// The look of each vehicle as a tree of shapes, with no physics: the gameplay scene adds the
/// body, controller and colliders on top; the garage and the classic menu show it as it is.
/// The origin sits <see cref="VehicleSpec.RideHeight"/> above the ground, the nose points +Z.
/// Each <see cref="BodyStyle"/> has its own outline, so cars are told apart by shape, not paint.
/// </summary>
/// <remarks>
/// Children by index: 0 <c>Body</c>, 1 <c>Cabin</c> (glasshouse, or the buggy's roll cage),
/// 2 <c>Wheels</c> (front-left, front-right, rear-left, rear-right), 3 <c>Lights</c> (with the
/// <see cref="CarLights"/> that work the brake and reversing lamps), 4 <c>Trim</c>,
/// 5 <c>EngineSound</c> (the engine loop, which the level's panels silence and resume brings
/// back), then optional details (<c>Spoiler</c>).
/// </remarks>
public static class VehicleModels
{
    public const int BodyChild = 0;
    public const int WheelsChild = 2;
    public const int LightsChild = 3;
    public const int EngineSoundChild = 5;

    private static readonly Color Tyre = Color.Hex("#18181B");
    private static readonly Color Rim = Color.Hex("#CBD5E1");
    private static readonly Color Hub = Color.Hex("#475569");
    private static readonly Color Dark = Color.Hex("#111318");
    private static readonly Color Chrome = Color.Hex("#E2E8F0");
    private static readonly Color Plate = Color.Hex("#F8FAFC");

    /// <summary>Head lamps: lit from within.</summary>
    public static readonly Color HeadLight = Color.Hex("#FEF9C3");

    /// <summary>Tail lamps as they stand, and lit up while braking.</summary>
    public static readonly Color TailLight = Color.Hex("#991B1B");
    public static readonly Color BrakeLight = Color.Hex("#FF2D2D");

    /// <summary>Reversing lamps off, and on while the car backs up.</summary>
    public static readonly Color ReverseOff = Color.Hex("#9CA3AF");
    public static readonly Color ReverseOn = Color.Hex("#FFFFFF");

    /// <summary>The model of vehicle <paramref name="index"/> of the catalog.</summary>
    public static GameObject Build(int index, bool engineSound = true)
    {
        var e = VehicleCatalog.Get(index);
        return Build(e.Spec, "Vehical" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), engineSound, e.Body);
    }

    /// <summary>The model of a vehicle spec, named <paramref name="name"/>. Without <paramref name="engineSound"/> child 5 stays silent.</summary>
    public static GameObject Build(VehicleSpec s, string name, bool engineSound = true, BodyStyle body = BodyStyle.Saloon)
    {
        var d = new Dims(s);
        var lights = Lights(s, d, body);
        var go = new GameObject(name)
        {
            With =
            [
                new GameObject("Body") { With = [.. BodyParts(s, d, body)] },
                new GameObject("Cabin") { With = [.. CabinParts(s, d, body)] },
                new GameObject("Wheels") { With = [.. Wheels(s, d, body)] },
                lights,
                new GameObject("Trim") { With = [.. TrimParts(s, d, body)] },
                EngineSoundObject(engineSound),
            ],
        };
        if (s.Spoiler)
        {
            go.SetParentOf(Spoiler(s, d, body));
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

    /// <summary>The measures every part is placed from.</summary>
    private readonly struct Dims(VehicleSpec s)
    {
        public readonly float L = s.Length, W = s.Width, H = s.BodyHeight, R = s.WheelRadius;
        public readonly float Bottom = BodyBottom(s);
        public readonly float Top = BodyBottom(s) + s.BodyHeight;
        public readonly float CabinH = s.CabinHeight, CabinL = s.Length * s.CabinLength, CabinZ = s.CabinOffset;
        public readonly float AxleY = s.WheelRadius - VehicleSpec.RideHeight;
        public readonly float AxleZ = s.Wheelbase / 2;

        /// <summary>Height at a share of the body's side, 0 the sill, 1 the waist.</summary>
        public float Y(float share) => Bottom + H * share;

        /// <summary>Middle of the cabin's roof along the car (its top is shorter and set back).</summary>
        public float RoofZ => CabinZ - CabinL * 0.11f;

        /// <summary>Where the windscreen meets the roof, and where the rear window does.</summary>
        public float RoofFront => CabinZ + CabinL * 0.12f;

        public float RoofBack => CabinZ - CabinL * 0.34f;
    }

    private static IEnumerable<GameObject> BodyParts(VehicleSpec s, Dims d, BodyStyle body)
    {
        var paint = s.BodyColor;
        var accent = s.AccentColor;
        var lower = paint.Scale(0.62f);
        switch (body)
        {
            case BodyStyle.Buggy:
                // A narrow open tub between wheels that stand out in the wind, a sloping nose,
                // the engine out in the open at the back.
                yield return Part("Tub", ShapeKind.Bevel, paint, new(d.W * 0.7f, d.H, d.L * 0.84f), new(0, d.Y(0.5f), -d.L * 0.02f), shadow: true);
                yield return Part("Nose", ShapeKind.Wedge, paint, new(d.W * 0.64f, d.H * 0.55f, d.L * 0.26f), new(0, d.Top + d.H * 0.27f, d.L * 0.27f), new(0, 180, 0));
                yield return Part("Floor", ShapeKind.Box, lower, new(d.W * 0.76f, d.H * 0.3f, d.L * 0.7f), new(0, d.Y(0.15f), 0));
                yield return Part("Engine", ShapeKind.Bevel, Dark, new(d.W * 0.5f, d.H * 0.7f, d.L * 0.2f), new(0, d.Top + d.H * 0.25f, -d.L * 0.34f));
                yield return Part("ExhaustL", ShapeKind.Cylinder, Chrome, new(0.09f, d.L * 0.16f, 0.09f), new(-d.W * 0.14f, d.Top + d.H * 0.45f, -d.L * 0.44f), new(90, 0, 0));
                yield return Part("ExhaustR", ShapeKind.Cylinder, Chrome, new(0.09f, d.L * 0.16f, 0.09f), new(d.W * 0.14f, d.Top + d.H * 0.45f, -d.L * 0.44f), new(90, 0, 0));
                yield return Part("Spare", ShapeKind.Cylinder, Tyre, new(d.R * 1.5f, 0.24f, d.R * 1.5f), new(0, d.Top + d.H * 0.55f, -d.L * 0.48f), new(90, 0, 0));
                yield return Part("SeatL", ShapeKind.Bevel, Dark, new(d.W * 0.22f, d.H * 0.9f, 0.3f), new(-d.W * 0.15f, d.Top + d.H * 0.3f, d.CabinZ - d.CabinL * 0.25f));
                yield return Part("SeatR", ShapeKind.Bevel, Dark, new(d.W * 0.22f, d.H * 0.9f, 0.3f), new(d.W * 0.15f, d.Top + d.H * 0.3f, d.CabinZ - d.CabinL * 0.25f));
                break;
            case BodyStyle.Truck:
                // A tall pickup: the cab up front, an open bed behind it, flares over big wheels.
                yield return Part("Hull", ShapeKind.Bevel, paint, new(d.W, d.H, d.L), new(0, d.Y(0.5f), 0), shadow: true);
                yield return Part("Sill", ShapeKind.Box, lower, new(d.W * 1.01f, d.H * 0.2f, d.L * 0.9f), new(0, d.Y(0.12f), 0));
                float bedFront = d.CabinZ - d.CabinL / 2 - 0.04f, bedBack = -d.L / 2 + 0.06f, bedLen = bedFront - bedBack, bedZ = (bedFront + bedBack) / 2;
                yield return Part("BedFloor", ShapeKind.Box, Dark, new(d.W * 0.84f, 0.03f, bedLen), new(0, d.Top + 0.01f, bedZ));
                yield return Part("BedSideL", ShapeKind.Bevel, paint, new(0.12f, 0.42f, bedLen), new(-d.W / 2 + 0.08f, d.Top + 0.19f, bedZ));
                yield return Part("BedSideR", ShapeKind.Bevel, paint, new(0.12f, 0.42f, bedLen), new(d.W / 2 - 0.08f, d.Top + 0.19f, bedZ));
                yield return Part("Tailgate", ShapeKind.Bevel, paint, new(d.W * 0.96f, 0.42f, 0.1f), new(0, d.Top + 0.19f, bedBack + 0.04f));
                foreach (var (n, z) in new[] { ("FlareF", d.AxleZ), ("FlareR", -d.AxleZ) })
                {
                    yield return Part(n, ShapeKind.Bevel, Dark, new(d.W + 0.18f, 0.13f, d.R * 2.5f), new(0, MathF.Min(d.AxleY + d.R * 1.16f, d.Top - 0.08f), z));
                }
                break;
            case BodyStyle.Super:
                // Low and wide, a wedge of a nose running up to a cab set well forward, intakes
                // in the flanks and a glowing strip along each sill.
                yield return Part("Hull", ShapeKind.Bevel, paint, new(d.W, d.H * 0.8f, d.L), new(0, d.Y(0.4f), 0), shadow: true);
                yield return Part("Nose", ShapeKind.Wedge, paint, new(d.W * 0.94f, d.H * 0.42f, d.L * 0.36f), new(0, d.Y(0.8f) + d.H * 0.2f, d.L * 0.3f), new(0, 180, 0));
                yield return Part("Deck", ShapeKind.Wedge, paint, new(d.W * 0.9f, d.H * 0.5f, d.L * 0.34f), new(0, d.Y(0.8f) + d.H * 0.24f, -d.L * 0.28f));
                yield return Part("IntakeL", ShapeKind.Box, Dark, new(0.04f, d.H * 0.42f, d.L * 0.2f), new(-d.W / 2, d.Y(0.42f), -d.L * 0.06f));
                yield return Part("IntakeR", ShapeKind.Box, Dark, new(0.04f, d.H * 0.42f, d.L * 0.2f), new(d.W / 2, d.Y(0.42f), -d.L * 0.06f));
                yield return Part("SillGlowL", ShapeKind.Box, accent, new(0.03f, 0.05f, d.L * 0.5f), new(-d.W / 2 - 0.005f, d.Y(0.1f), 0), surface: SurfaceKind.Glow);
                yield return Part("SillGlowR", ShapeKind.Box, accent, new(0.03f, 0.05f, d.L * 0.5f), new(d.W / 2 + 0.005f, d.Y(0.1f), 0), surface: SurfaceKind.Glow);
                break;
            default:
                // Hatch, saloon and coupe share a bevelled hull with a darker sill; the cabin and
                // the tail make the difference.
                yield return Part("Hull", ShapeKind.Bevel, paint, new(d.W, d.H, d.L), new(0, d.Y(0.5f), 0), shadow: true);
                yield return Part("Sill", ShapeKind.Box, lower, new(d.W * 1.01f, d.H * 0.2f, d.L * 0.72f), new(0, d.Y(0.12f), 0));
                if (body == BodyStyle.Coupe)
                {
                    // a long fastback running from the roof down to the tail
                    float from = d.RoofBack, to = -d.L / 2 + 0.35f;
                    yield return Part("Fastback", ShapeKind.Wedge, s.WindowColor, new(d.W * 0.78f, d.CabinH * 0.96f, from - to), new(0, d.Top + d.CabinH * 0.48f, (from + to) / 2));
                }
                if (body != BodyStyle.Hatch)
                {
                    // a raised bonnet line ahead of the windscreen
                    yield return Part("Bonnet", ShapeKind.Bevel, paint, new(d.W * 0.8f, 0.08f, d.L * 0.26f), new(0, d.Top, d.L * 0.3f));
                }
                break;
        }
        if (body is not BodyStyle.Buggy and not BodyStyle.Truck)
        {
            // Dark wheel wells: a short drum across each axle shows as an arch on both flanks.
            float arch = MathF.Min(d.R * 1.18f, d.Top - d.AxleY - 0.06f);
            yield return Part("ArchF", ShapeKind.Cylinder, Dark, new(arch * 2, d.W + 0.02f, arch * 2), new(0, d.AxleY, d.AxleZ), new(0, 0, 90));
            yield return Part("ArchR", ShapeKind.Cylinder, Dark, new(arch * 2, d.W + 0.02f, arch * 2), new(0, d.AxleY, -d.AxleZ), new(0, 0, 90));
        }
        else if (body == BodyStyle.Truck)
        {
            float arch = MathF.Min(d.R * 1.12f, d.Top - d.AxleY - 0.1f);
            yield return Part("ArchF", ShapeKind.Cylinder, Dark, new(arch * 2, d.W + 0.02f, arch * 2), new(0, d.AxleY, d.AxleZ), new(0, 0, 90));
            yield return Part("ArchR", ShapeKind.Cylinder, Dark, new(arch * 2, d.W + 0.02f, arch * 2), new(0, d.AxleY, -d.AxleZ), new(0, 0, 90));
        }
    }

    private static IEnumerable<GameObject> CabinParts(VehicleSpec s, Dims d, BodyStyle body)
    {
        if (d.CabinH <= 0)
        {
            yield break;
        }
        var paint = s.BodyColor;
        if (body == BodyStyle.Buggy)
        {
            // A roll cage of tubes: four posts, two rails over the seats and a hoop behind them.
            float x = d.W * 0.3f, top = d.Top + d.CabinH + 0.3f, front = d.CabinZ + d.CabinL / 2, back = d.CabinZ - d.CabinL / 2;
            var tube = s.AccentColor.Scale(1.3f);
            float postH = top - d.Top;
            foreach (var (n, px, pz) in new[] { ("PostFL", -x, front), ("PostFR", x, front), ("PostRL", -x, back), ("PostRR", x, back) })
            {
                float lean = pz == front ? -14 : 0;
                yield return Part(n, ShapeKind.Box, tube, new(0.08f, postH, 0.08f), new(px, d.Top + postH / 2, pz - (pz == front ? postH * 0.12f : 0)), new(lean, 0, 0));
            }
            float railLen = front - back - postH * 0.24f;
            yield return Part("RailL", ShapeKind.Box, tube, new(0.08f, 0.08f, railLen), new(-x, top, back + railLen / 2));
            yield return Part("RailR", ShapeKind.Box, tube, new(0.08f, 0.08f, railLen), new(x, top, back + railLen / 2));
            yield return Part("Hoop", ShapeKind.Box, tube, new(x * 2 + 0.08f, 0.08f, 0.08f), new(0, top, back));
            yield return Part("Brow", ShapeKind.Box, tube, new(x * 2 + 0.08f, 0.08f, 0.08f), new(0, top, back + railLen));
            yield return Part("Brace", ShapeKind.Box, tube, new(0.07f, postH * 1.25f, 0.07f), new(0, d.Top + postH / 2, back), new(0, 0, 38));
            yield break;
        }
        // Tinted glass under a painted roof; the hatch's cabin runs almost to its tail.
        float w = body == BodyStyle.Truck ? d.W * 0.94f : d.W * 0.88f;
        yield return Part("Glass", ShapeKind.Cabin, s.WindowColor, new(w, d.CabinH, d.CabinL), new(0, d.Top + d.CabinH / 2, d.CabinZ));
        yield return Part("Roof", ShapeKind.Bevel, paint, new(w * 0.78f, 0.09f, d.CabinL * 0.48f), new(0, d.Top + d.CabinH + 0.02f, d.RoofZ));
        // pillars between the windows, where the glasshouse meets the roof
        float pillarH = d.CabinH * 0.98f;
        yield return Part("PillarL", ShapeKind.Box, paint, new(0.06f, pillarH, 0.1f), new(-w * 0.42f, d.Top + d.CabinH / 2, d.CabinZ - d.CabinL * 0.1f));
        yield return Part("PillarR", ShapeKind.Box, paint, new(0.06f, pillarH, 0.1f), new(w * 0.42f, d.Top + d.CabinH / 2, d.CabinZ - d.CabinL * 0.1f));
        if (body is BodyStyle.Saloon or BodyStyle.Coupe)
        {
            // the accent's twin stripes over bonnet and roof
            yield return Part("StripeBonnet", ShapeKind.Box, s.AccentColor, new(d.W * 0.22f, 0.02f, d.L / 2 - d.CabinZ - d.CabinL / 2 - 0.1f), new(0, d.Top + 0.045f, (d.L / 2 + d.CabinZ + d.CabinL / 2) / 2 - 0.1f));
            yield return Part("StripeRoof", ShapeKind.Box, s.AccentColor, new(d.W * 0.22f, 0.02f, d.CabinL * 0.46f), new(0, d.Top + d.CabinH + 0.07f, d.RoofZ));
        }
        if (body == BodyStyle.Truck)
        {
            // a light bar on the cab's roof
            yield return Part("LightBar", ShapeKind.Box, Dark, new(w * 0.7f, 0.1f, 0.14f), new(0, d.Top + d.CabinH + 0.12f, d.RoofFront - 0.1f));
        }
        float mirrorX = d.W / 2 + 0.06f;
        yield return Part("MirrorL", ShapeKind.Bevel, paint, new(0.12f, 0.1f, 0.16f), new(-mirrorX, d.Top + d.CabinH * 0.2f, d.CabinZ + d.CabinL * 0.36f));
        yield return Part("MirrorR", ShapeKind.Bevel, paint, new(0.12f, 0.1f, 0.16f), new(mirrorX, d.Top + d.CabinH * 0.2f, d.CabinZ + d.CabinL * 0.36f));
    }

    private static IEnumerable<GameObject> TrimParts(VehicleSpec s, Dims d, BodyStyle body)
    {
        var bumper = body is BodyStyle.Buggy or BodyStyle.Truck ? Dark : s.AccentColor.Scale(0.85f);
        if (body == BodyStyle.Buggy)
        {
            // a tubular nudge bar instead of a bumper
            yield return Part("FrontBumper", ShapeKind.Box, Chrome, new(d.W * 0.74f, 0.08f, 0.08f), new(0, d.Y(0.3f), d.L * 0.44f));
            yield return Part("RearBumper", ShapeKind.Box, Chrome, new(d.W * 0.6f, 0.08f, 0.08f), new(0, d.Y(0.3f), -d.L * 0.44f));
            yield break;
        }
        yield return Part("FrontBumper", ShapeKind.Bevel, bumper, new(d.W * 1.02f, d.H * 0.3f, 0.24f), new(0, d.Y(0.18f), d.L / 2 - 0.06f));
        yield return Part("RearBumper", ShapeKind.Bevel, bumper, new(d.W * 1.02f, d.H * 0.3f, 0.24f), new(0, d.Y(0.18f), -d.L / 2 + 0.06f));
        yield return Part("Grille", ShapeKind.Box, Dark, new(d.W * 0.42f, d.H * 0.24f, 0.04f), new(0, d.Y(0.5f), d.L / 2 + 0.005f));
        yield return Part("NumberPlate", ShapeKind.Box, Plate, new(0.52f, 0.13f, 0.03f), new(0, d.Y(0.42f), -d.L / 2 - 0.01f));
        if (body == BodyStyle.Truck)
        {
            yield return Part("BullBar", ShapeKind.Box, Chrome, new(d.W * 0.8f, 0.08f, 0.08f), new(0, d.Y(0.75f), d.L / 2 + 0.12f));
            yield return Part("BullBarL", ShapeKind.Box, Chrome, new(0.08f, d.H * 0.7f, 0.08f), new(-d.W * 0.32f, d.Y(0.42f), d.L / 2 + 0.12f));
            yield return Part("BullBarR", ShapeKind.Box, Chrome, new(0.08f, d.H * 0.7f, 0.08f), new(d.W * 0.32f, d.Y(0.42f), d.L / 2 + 0.12f));
        }
        if (body == BodyStyle.Super || body == BodyStyle.Coupe)
        {
            yield return Part("Splitter", ShapeKind.Box, Dark, new(d.W * 0.96f, 0.04f, 0.3f), new(0, d.Y(0.02f), d.L / 2 - 0.05f));
        }
    }

    /// <summary>Head lamps, tail lamps (the brake lights) and reversing lamps, with the switch that works them.</summary>
    private static GameObject Lights(VehicleSpec s, Dims d, BodyStyle body)
    {
        float lampY = body switch
        {
            BodyStyle.Super => d.Y(0.62f),
            BodyStyle.Buggy => d.Y(0.7f),
            _ => d.Y(0.68f),
        };
        float front = body == BodyStyle.Buggy ? d.L * 0.4f : d.L / 2, back = body == BodyStyle.Buggy ? -d.L * 0.44f : -d.L / 2;
        float wide = body == BodyStyle.Buggy ? d.W * 0.24f : d.W * 0.34f;
        var head = new Vector3(body == BodyStyle.Super ? d.W * 0.26f : d.W * 0.2f, body == BodyStyle.Super ? d.H * 0.12f : d.H * 0.2f, 0.08f);
        var tail = new Vector3(d.W * 0.2f, d.H * 0.16f, 0.08f);
        var tails = new[]
        {
            Lamp("TailLightL", TailLight, tail, new(-wide, lampY, back - 0.01f), SurfaceKind.Flat),
            Lamp("TailLightR", TailLight, tail, new(wide, lampY, back - 0.01f), SurfaceKind.Flat),
        };
        var reverse = new[]
        {
            Lamp("ReverseLightL", ReverseOff, new(d.W * 0.08f, d.H * 0.12f, 0.08f), new(-wide + d.W * 0.15f, lampY, back - 0.01f), SurfaceKind.Flat),
            Lamp("ReverseLightR", ReverseOff, new(d.W * 0.08f, d.H * 0.12f, 0.08f), new(wide - d.W * 0.15f, lampY, back - 0.01f), SurfaceKind.Flat),
        };
        var go = new GameObject("Lights")
        {
            With =
            [
                Lamp("HeadLightL", HeadLight, head, new(-wide, lampY, front + 0.01f), SurfaceKind.Glow),
                Lamp("HeadLightR", HeadLight, head, new(wide, lampY, front + 0.01f), SurfaceKind.Glow),
                .. tails,
                .. reverse,
            ],
        };
        if (body == BodyStyle.Truck)
        {
            float y = d.Top + d.CabinH + 0.12f, z = d.RoofFront - 0.02f;
            for (int i = 0; i < 4; i++)
            {
                go.SetParentOf(Lamp("RoofLamp" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), HeadLight, new(0.14f, 0.08f, 0.04f), new((i - 1.5f) * d.W * 0.16f, y, z), SurfaceKind.Glow));
            }
        }
        go.AddComponent(new CarLights
        {
            Brake = [.. tails.Select(t => t.GetComponent<ShapeRenderer>()!)],
            Reverse = [.. reverse.Select(t => t.GetComponent<ShapeRenderer>()!)],
        });
        return go;
    }

    private static GameObject Spoiler(VehicleSpec s, Dims d, BodyStyle body)
    {
        var wing = body == BodyStyle.Super ? s.AccentColor.Scale(0.5f) : s.AccentColor;
        float lift = body == BodyStyle.Super ? 0.42f : 0.3f;
        float z = -d.L / 2 + 0.28f;
        float deck = body == BodyStyle.Super ? d.Y(0.8f) + d.H * 0.2f : d.Top;
        return new GameObject("Spoiler")
        {
            With =
            [
                Part("Wing", ShapeKind.Bevel, wing, new(d.W * 0.94f, 0.06f, 0.42f), new(0, deck + lift, z), new(-6, 0, 0)),
                Part("EndplateL", ShapeKind.Box, wing, new(0.04f, 0.2f, 0.46f), new(-d.W * 0.47f, deck + lift - 0.05f, z)),
                Part("EndplateR", ShapeKind.Box, wing, new(0.04f, 0.2f, 0.46f), new(d.W * 0.47f, deck + lift - 0.05f, z)),
                Part("StandL", ShapeKind.Box, Dark, new(0.06f, lift, 0.12f), new(-d.W * 0.28f, deck + lift / 2, z)),
                Part("StandR", ShapeKind.Box, Dark, new(0.06f, lift, 0.12f), new(d.W * 0.28f, deck + lift / 2, z)),
            ],
        };
    }

    private static IEnumerable<GameObject> Wheels(VehicleSpec s, Dims d, BodyStyle body)
    {
        float x = s.Width / 2 - 0.12f;
        float r = s.WheelRadius;
        float w = body is BodyStyle.Buggy or BodyStyle.Truck ? 0.3f + r * 0.4f : 0.22f + r * 0.35f;
        var rim = body switch
        {
            BodyStyle.Super => s.AccentColor.Scale(0.6f),
            BodyStyle.Buggy or BodyStyle.Truck => Hub,
            _ => Rim,
        };
        (string Name, float X, float Z)[] at = [("WheelFL", -x, d.AxleZ), ("WheelFR", x, d.AxleZ), ("WheelRL", -x, -d.AxleZ), ("WheelRR", x, -d.AxleZ)];
        foreach (var (n, wx, wz) in at)
        {
            yield return new GameObject(n)
            {
                Position = new Vector3(wx, d.AxleY, wz),
                With =
                [
                    // The tyre's axis runs along X; the rim is set into it, and the spokes and hub
                    // across it show the wheel turning.
                    Part("Tyre", ShapeKind.Cylinder, Tyre, new(r * 2, w, r * 2), Vector3.Zero, new(0, 0, 90)),
                    Part("Rim", ShapeKind.Cylinder, rim, new(r * 1.3f, w * 1.04f, r * 1.3f), Vector3.Zero, new(0, 0, 90)),
                    Part("Hub", ShapeKind.Cylinder, Hub, new(r * 0.42f, w * 1.1f, r * 0.42f), Vector3.Zero, new(0, 0, 90)),
                    Part("Spoke", ShapeKind.Box, rim.Scale(0.72f), new(w * 1.07f, r * 1.24f, r * 0.18f), Vector3.Zero),
                    Part("SpokeCross", ShapeKind.Box, rim.Scale(0.72f), new(w * 1.07f, r * 0.18f, r * 1.24f), Vector3.Zero),
                ],
            };
        }
    }

    private static GameObject EngineSoundObject(bool withSound) => EngineSound.Object(withSound);

    private static GameObject Lamp(string name, Color color, Vector3 size, Vector3 at, SurfaceKind surface) =>
        Part(name, ShapeKind.Bevel, color, size, at, surface: surface);

    /// <summary>One shape of the model: placed and turned (pitch, yaw, roll in degrees) in its parent.</summary>
    private static GameObject Part(string name, ShapeKind kind, Color color, Vector3 size, Vector3 at, Vector3 euler = default, SurfaceKind surface = SurfaceKind.Flat, bool shadow = false) =>
        new(name)
        {
            Position = at,
            Euler = euler,
            Add = [new ShapeRenderer { Shape = kind, Color = color, Size = size, Surface = surface, BlobShadow = shadow }],
        };
}
