using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Kit;
using static RampRush.Scenes.Kit.World;
using static RampRush.Scenes.Kit.WorldPalette.Garage;

namespace RampRush.Scenes.Menu;

/// <summary>
/// The 3D side of the menu: a garage room with a turntable at the origin (the vehicle on show
/// stands at (0, 0.7, 0)), and, away from it, a small stunt park that the main-menu camera looks at.
/// </summary>
internal static class MenuWorld
{
    /// <summary>Where the stunt park of the main menu lies.</summary>
    public static readonly Vector3 Park = new(240, 0, 0);

    public static GameObject Environment() => new("Environment")
    {
        Add =
        [
            new SceneEnvironment
            {
                SkyTop = WorldPalette.Garage.SkyTop,
                SkyHorizon = WorldPalette.Garage.SkyHorizon,
                FogDensity = 0.006f,
                SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)),
                Ambient = 0.5f,
            },
        ],
    };

    public static GameObject MainMenuCamera() => new("MainMenuCamera")
    {
        Position = Park + new Vector3(-7.5f, 3.2f, -9f),
        Euler = new Vector3(12, 28, 0),
        Add = [new Camera { FieldOfView = 50 }],
    };

    /// <summary>Frames the vehicle on the turntable, a little from above and from the left.</summary>
    public static GameObject GarageCamera() => new("VehicalSelectionCamera")
    {
        Active = false,
        Position = new Vector3(3.0f, 2.5f, 8.6f),
        Euler = new Vector3(10, 193, 0),
        Add = [new Camera { FieldOfView = 48, Depth = 1 }],
    };

    /// <summary>The garage room around the turntable.</summary>
    public static GameObject GarageRoom()
    {
        var parts = new List<GameObject>
        {
            Shape("Floor", ShapeKind.Plane, Floor, new Vector3(0, 0, 2), new Vector3(30, 1, 24), surface: SurfaceKind.Checker),
            Shape("BackWall", ShapeKind.Box, Wall, new Vector3(0, 4, 9), new Vector3(30, 8, 0.4f)),
            Shape("LeftWall", ShapeKind.Box, WallDark, new Vector3(-10, 4, 2), new Vector3(0.4f, 8, 24)),
            Shape("RightWall", ShapeKind.Box, WallDark, new Vector3(10, 4, 2), new Vector3(0.4f, 8, 24)),
            Shape("Stripe", ShapeKind.Box, Kerb, new Vector3(0, 2.2f, 8.75f), new Vector3(30, 0.25f, 0.1f)),
            Shape("GarageDoor", ShapeKind.Box, Steel, new Vector3(-4.5f, 2.4f, 8.7f), new Vector3(5, 4.8f, 0.2f), surface: SurfaceKind.Stripes),
            // the turntable: a dark disc with a glowing ring, turning with the vehicle
            // the wheels of the car on show (at 0.7, ride height 0.6) rest on the top at 0.1
            Shape("TurntableBase", ShapeKind.Cylinder, WorldPalette.Garage.TurntableBase, new Vector3(0, 0.035f, 0), new Vector3(5.6f, 0.07f, 5.6f)),
            Shape("TurntableRing", ShapeKind.Cylinder, Palette.Accent, new Vector3(0, 0.075f, 0), new Vector3(5.2f, 0.02f, 5.2f), surface: SurfaceKind.Glow),
            Shape("TurntableTop", ShapeKind.Cylinder, WorldPalette.Garage.TurntableTop, new Vector3(0, 0.09f, 0), new Vector3(4.9f, 0.02f, 4.9f), surface: SurfaceKind.Checker),
        };
        parts[^1].AddComponent(new Turntable());
        // lamps along the ceiling line
        for (int i = -2; i <= 2; i++)
        {
            parts.Add(Shape("Lamp" + (i + 3), ShapeKind.Box, WorldPalette.Garage.Lamp, new Vector3(i * 3.2f, 7.2f, 6), new Vector3(2.2f, 0.12f, 0.5f), surface: SurfaceKind.Glow));
        }
        // a tyre stack, a tool cabinet and cones, for a lived-in workshop
        for (int i = 0; i < 4; i++)
        {
            parts.Add(Shape("Tyre" + i, ShapeKind.Cylinder, Tyre, new Vector3(-7.4f, 0.22f + i * 0.44f, 6.4f), new Vector3(1.3f, 0.42f, 1.3f)));
        }
        parts.Add(Shape("Cabinet", ShapeKind.Box, Palette.Danger, new Vector3(7.2f, 1.1f, 7.6f), new Vector3(2.6f, 2.2f, 1.0f)));
        parts.Add(Shape("CabinetTop", ShapeKind.Box, Steel, new Vector3(7.2f, 2.25f, 7.6f), new Vector3(2.7f, 0.1f, 1.1f)));
        for (int i = 0; i < 3; i++)
        {
            parts.Add(Shape("Cone" + i, ShapeKind.Cylinder, Kerb, new Vector3(5.2f + i * 0.9f, 0.35f, 4.5f), new Vector3(0.35f, 0.7f, 0.35f)));
        }
        // built facing -Z; turned so that the garage camera, in front of the car, looks at the back wall
        return new GameObject("Garage") { Euler = new Vector3(0, 180, 0), With = parts };
    }

    /// <summary>The stunt park the main menu looks at, with one vehicle parked on a podium.</summary>
    public static GameObject StuntPark(GameObject? showcase)
    {
        var p = Park;
        var parts = new List<GameObject>
        {
            Shape("Ground", ShapeKind.Plane, Grass, p + new Vector3(0, 0, 20), new Vector3(160, 1, 120), surface: SurfaceKind.Grass),
            Shape("Road", ShapeKind.Box, Asphalt, p + new Vector3(0, 0.02f, 14), new Vector3(8, 0.04f, 70), surface: SurfaceKind.Asphalt),
            Shape("KerbLeft", ShapeKind.Box, Kerb, p + new Vector3(-4.2f, 0.06f, 14), new Vector3(0.4f, 0.12f, 70), surface: SurfaceKind.Stripes),
            Shape("KerbRight", ShapeKind.Box, Kerb, p + new Vector3(4.2f, 0.06f, 14), new Vector3(0.4f, 0.12f, 70), surface: SurfaceKind.Stripes),
            Shape("Ramp1", ShapeKind.Wedge, RampBlue, p + new Vector3(0, 0.75f, 12), new Vector3(6, 1.5f, 5), surface: SurfaceKind.Stripes),
            Shape("Landing1", ShapeKind.Wedge, RampBlue, p + new Vector3(0, 0.75f, 24), new Vector3(6, 1.5f, 5), new Vector3(0, 180, 0), SurfaceKind.Stripes),
            Shape("Ramp2", ShapeKind.Wedge, Palette.Danger, p + new Vector3(9, 1.5f, 26), new Vector3(5, 3, 7), new Vector3(0, -20, 0), SurfaceKind.Stripes),
            Shape("Tower", ShapeKind.Box, Steel, p + new Vector3(-9, 4, 30), new Vector3(4, 8, 4), surface: SurfaceKind.Checker),
            Shape("Arch", ShapeKind.Box, Color.White, p + new Vector3(0, 4.6f, 36), new Vector3(10, 1.2f, 0.6f), surface: SurfaceKind.Finish),
            Shape("ArchLeft", ShapeKind.Box, Steel, p + new Vector3(-4.8f, 2, 36), new Vector3(0.5f, 4.4f, 0.5f)),
            Shape("ArchRight", ShapeKind.Box, Steel, p + new Vector3(4.8f, 2, 36), new Vector3(0.5f, 4.4f, 0.5f)),
            Shape("Podium", ShapeKind.Cylinder, WorldPalette.Garage.Podium, p + new Vector3(-2.6f, 0.2f, 0.5f), new Vector3(4.6f, 0.4f, 4.6f)),
            Shape("PodiumRing", ShapeKind.Cylinder, Palette.Accent, p + new Vector3(-2.6f, 0.41f, 0.5f), new Vector3(4.2f, 0.03f, 4.2f), surface: SurfaceKind.Glow),
        };
        for (int i = 0; i < 6; i++)
        {
            parts.Add(Shape("Hill" + i, ShapeKind.Sphere, WorldPalette.Garage.Hill, p + new Vector3(-40 + i * 17, -6, 70 + (i % 2) * 10), new Vector3(30, 18, 24)));
        }
        for (int i = 0; i < 5; i++)
        {
            parts.Add(Shape("Cone" + i, ShapeKind.Cylinder, Kerb, p + new Vector3(3.2f, 0.35f, 4 + i * 1.6f), new Vector3(0.35f, 0.7f, 0.35f)));
        }
        if (showcase != null)
        {
            var stand = new GameObject("Showcase")
            {
                Position = p + new Vector3(-2.6f, 0.42f + RampRush.Platform.Vehicle.VehicleSpec.RideHeight, 0.5f),
                Euler = new Vector3(0, -35, 0),
                Add = [new Turntable { Speed = 10 }],
            };
            showcase.SetParent(stand);
            parts.Add(stand);
        }
        return new GameObject("StuntPark") { With = parts };
    }
}
