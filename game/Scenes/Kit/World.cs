using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;

namespace RampRush.Scenes.Kit;

/// <summary>Small builders for the 3D dressing of our scenes (showrooms, parks, props).</summary>
public static class World
{
    /// <summary>A lit primitive placed, scaled and turned (pitch, yaw, roll in degrees) in its parent.</summary>
    public static GameObject Shape(string name, ShapeKind kind, Color color, Vector3 position, Vector3 scale, Vector3 euler = default, SurfaceKind surface = SurfaceKind.Flat, bool shadow = false) =>
        new(name)
        {
            Position = position,
            Scale = scale,
            Euler = euler,
            Add = [new ShapeRenderer { Shape = kind, Color = color, Surface = surface, BlobShadow = shadow }],
        };
}
