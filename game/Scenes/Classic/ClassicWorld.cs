using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;
using static RampRush.Scenes.Kit.World;
using static RampRush.Scenes.Kit.WorldPalette.Showroom;

namespace RampRush.Scenes.Classic;

/// <summary>
/// The 3D side of the classic menu: an open-air showroom in a stunt park at dusk. The vehicle on
/// show stands on a raised turntable at <see cref="Main_Menu_Controller.ShowroomSpot"/>; ramps,
/// containers and floodlights stand around it.
/// </summary>
internal static class ClassicWorld
{
    /// <summary>Height of the turntable's top, where the wheels of the vehicle on show rest.</summary>
    public static float Deck => Main_Menu_Controller.ShowroomSpot.Y - Platform.Vehicle.VehicleSpec.RideHeight;

    /// <summary>The point the cameras frame: the middle of the vehicle on show.</summary>
    public static Vector3 Focus => Main_Menu_Controller.ShowroomSpot + new Vector3(0, 0.25f, 0);

    public static GameObject Environment() => new("Environment")
    {
        Add =
        [
            new SceneEnvironment
            {
                SkyTop = WorldPalette.Showroom.SkyTop,
                SkyHorizon = WorldPalette.Showroom.SkyHorizon,
                FogDensity = 0.009f,
                SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f)),
                SunColor = WorldPalette.Showroom.Sun,
                Ambient = 0.5f,
                ShadowFloor = Deck,
            },
        ],
    };

    /// <summary>The camera of the main menu and the level grid: the car on the right of the picture.</summary>
    public static GameObject MainCamera()
    {
        var from = Focus + new Vector3(2.9f, 2.3f, 8.6f);
        var at = Focus + new Vector3(2.5f, 0.1f, 0f);
        return new GameObject(nameof(Main_Menu_Controller.MainCamera))
        {
            Position = from,
            Euler = LookEuler(from, at),
            Add = [new Camera { FieldOfView = 52 }],
        };
    }

    /// <summary>The showroom camera, switched on with the vehicle selection.</summary>
    public static GameObject OrbitCamera() => new(nameof(Main_Menu_Controller.OrbitCamera))
    {
        Active = false,
        Add = [new Camera { FieldOfView = 48 }, new OrbitCameraControl { Target = Focus + new Vector3(0, -0.75f, 0), Yaw = 190f, Pitch = 12f, Distance = 7.2f, MaxDistance = 10f }],
    };

    /// <summary>Pitch and yaw (degrees) that turn a camera at <paramref name="from"/> to look at <paramref name="to"/>.</summary>
    public static Vector3 LookEuler(Vector3 from, Vector3 to)
    {
        var d = Vector3.Normalize(to - from);
        const float deg = 180f / MathF.PI;
        return new Vector3(-MathF.Asin(d.Y) * deg, MathF.Atan2(d.X, d.Z) * deg, 0);
    }

    /// <summary>The showroom and the park around it.</summary>
    public static GameObject Showroom()
    {
        var c = Main_Menu_Controller.ShowroomSpot;
        float deck = Deck;
        float ground = deck - 0.35f;
        var parts = new List<GameObject>
        {
            Shape("Ground", ShapeKind.Plane, Grass, new Vector3(0, ground - 0.01f, 20), new Vector3(260, 1, 260), surface: SurfaceKind.Grass),
            Shape("Yard", ShapeKind.Plane, Asphalt, new Vector3(c.X, ground, c.Z + 6), new Vector3(34, 1, 30), surface: SurfaceKind.Asphalt),
            // the turntable: a dark deck on a concrete plinth, ringed with kerb colours and lights
            Shape("Plinth", ShapeKind.Cylinder, Concrete, new Vector3(c.X, ground + 0.12f, c.Z), new Vector3(7.4f, 0.24f, 7.4f)),
            Shape("DeckRim", ShapeKind.Cylinder, Kerb, new Vector3(c.X, deck - 0.13f, c.Z), new Vector3(6.7f, 0.18f, 6.7f), surface: SurfaceKind.Stripes),
            Shape("Turntable", ShapeKind.Cylinder, DeckColor, new Vector3(c.X, deck - 0.05f, c.Z), new Vector3(6.2f, 0.1f, 6.2f), surface: SurfaceKind.Checker),
        };
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var p = new Vector3(c.X + MathF.Cos(a) * 3.45f, deck - 0.12f, c.Z + MathF.Sin(a) * 3.45f);
            parts.Add(Shape("RimLight" + i, ShapeKind.Sphere, Lamp, p, new Vector3(0.16f, 0.16f, 0.16f), surface: SurfaceKind.Glow));
        }
        // floodlights behind the turntable
        foreach (var (x, z, n) in new[] { (-6.5f, -3.5f, 0), (7f, -3.5f, 1), (-7f, 8f, 2), (7.5f, 8.5f, 3) })
        {
            parts.Add(Shape("LightMast" + n, ShapeKind.Cylinder, Steel, new Vector3(c.X + x, ground + 3.2f, c.Z + z), new Vector3(0.18f, 6.4f, 0.18f)));
            parts.Add(Shape("LightHead" + n, ShapeKind.Box, Lamp, new Vector3(c.X + x, ground + 6.5f, c.Z + z), new Vector3(1.2f, 0.45f, 0.3f), new Vector3(25, MathF.Atan2(-x, -z) * 180f / MathF.PI, 0), SurfaceKind.Glow));
        }
        // the stunt park: ramps, a jump, containers and kerbs
        parts.Add(Shape("RampLeft", ShapeKind.Wedge, RampBlue, new Vector3(c.X - 9, ground + 0.9f, c.Z + 6), new Vector3(4, 1.8f, 6), new Vector3(0, 20, 0), SurfaceKind.Stripes));
        parts.Add(Shape("RampBack", ShapeKind.Wedge, RampBlue, new Vector3(c.X + 3, ground + 1.4f, c.Z - 11), new Vector3(5, 2.8f, 7), new Vector3(0, 180, 0), SurfaceKind.Stripes));
        parts.Add(Shape("LandingDeck", ShapeKind.Box, Concrete, new Vector3(c.X + 3, ground + 1.4f, c.Z - 17.5f), new Vector3(5, 2.8f, 6)));
        parts.Add(Shape("Kicker", ShapeKind.Wedge, Palette.Danger, new Vector3(c.X + 10, ground + 0.5f, c.Z + 1), new Vector3(3, 1, 3.5f), new Vector3(0, -70, 0), SurfaceKind.Stripes));
        foreach (var (x, z, rot, col, n) in new[]
        {
            (-15f, -7f, 10f, WorldPalette.Showroom.Containers[0], 0), (-15.5f, -3.6f, 4f, WorldPalette.Showroom.Containers[1], 1), (17f, 11f, -30f, WorldPalette.Showroom.Containers[2], 2),
            (-14.5f, 14f, 60f, WorldPalette.Showroom.Containers[3], 3),
        })
        {
            parts.Add(Shape("Container" + n, ShapeKind.Box, col, new Vector3(c.X + x, ground + 1.3f, c.Z + z), new Vector3(2.4f, 2.6f, 6), new Vector3(0, rot, 0), SurfaceKind.Stripes));
        }
        parts.Add(Shape("StackedContainer", ShapeKind.Box, WorldPalette.Showroom.StackedContainer, new Vector3(c.X - 15.2f, ground + 3.9f, c.Z - 5.3f), new Vector3(2.4f, 2.6f, 6), new Vector3(0, 7, 0), SurfaceKind.Stripes));
        for (int i = 0; i < 14; i++)
        {
            parts.Add(Shape("Kerb" + i, ShapeKind.Box, i % 2 == 0 ? Kerb : Color.White, new Vector3(c.X - 13 + i * 2f, ground + 0.12f, c.Z + 16), new Vector3(2f, 0.24f, 0.6f)));
        }
        for (int i = 0; i < 6; i++)
        {
            parts.Add(Shape("Tyres" + i, ShapeKind.Cylinder, WorldPalette.Showroom.Tyre, new Vector3(c.X + 8 + (i % 3) * 0.9f, ground + 0.2f + (i / 3) * 0.4f, c.Z + 12 - (i % 3) * 0.2f), new Vector3(0.85f, 0.4f, 0.85f)));
        }
        return new GameObject("Showroom") { With = parts };
    }
}
