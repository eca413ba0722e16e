/*
 * Turns one PieceData into the GameObject that shows it in the editor, choosing by its role. Track
 * pieces go through LevelBuilder with the level's look, while the other roles are put together
 * here from simple shapes. Oriented places and turns the marks that have a rotation. IsUnder
 * answers the reverse question, whether an object belongs to a given built root.
 */
using System.Numerics;
using RampRush.Editor;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Editor;

/// <summary>
/// The objects of one element of the editor: a track piece exactly as a level builds it (shape,
/// colliders, moving parts), so a test drive runs on what the editor shows; coins, fail volumes,
/// the finish and the start as marks of their own.
/// </summary>
internal static class EditorLook
{
    private static readonly Color StartGreen = Color.Hex("#22C55E");

    public static GameObject Build(PieceData d, LevelFile look)
    {
        switch (d.Role)
        {
            case ElementRole.Piece:
                return LevelBuilder.Piece(d.ToPiece(), look);
            case ElementRole.Coin:
                // Position is all a coin takes from its data: the disc has a fixed size, and the
                // 90 degree pitch stands it on its edge.
                return new GameObject("coin")
                {
                    Position = d.Pos,
                    With = [World.Shape("Face", ShapeKind.Cylinder, WorldPalette.CoinGold, Vector3.Zero, new Vector3(1.0f, 0.16f, 1.0f), new Vector3(90, 0, 0), SurfaceKind.Glow)],
                };
            case ElementRole.Start:
                // Heights are relative to the element's centre: the start template sits at 0.6, so
                // a pad at -0.55 lies 0.05 above the ground.
                return Oriented(d, "start",
                    World.Shape("Pad", ShapeKind.Box, StartGreen.WithAlpha(0.6f), new Vector3(0, -0.55f, 0), new Vector3(d.Size.X, 0.05f, d.Size.Z), surface: SurfaceKind.Glow),
                    World.Shape("Arrow", ShapeKind.Wedge, StartGreen, new Vector3(0, -0.3f, 0.8f), new Vector3(1.2f, 0.4f, 2f), surface: SurfaceKind.Glow));
            case ElementRole.Finish:
                // The line's underside is 0.01 above the bottom of the volume, and the banner's
                // top edge meets the volume's top. The line is at most 2 deep, however deep the
                // volume.
                return Oriented(d, "finish",
                    World.Shape("Line", ShapeKind.Box, Color.White, new Vector3(0, -d.Size.Y / 2 + 0.03f, 0), new Vector3(d.Size.X, 0.04f, MathF.Min(2, d.Size.Z)), surface: SurfaceKind.Finish),
                    World.Shape("PostL", ShapeKind.Box, Color.White, new Vector3(-d.Size.X / 2, 0, 0), new Vector3(0.3f, d.Size.Y, 0.3f)),
                    World.Shape("PostR", ShapeKind.Box, Color.White, new Vector3(d.Size.X / 2, 0, 0), new Vector3(0.3f, d.Size.Y, 0.3f)),
                    World.Shape("Banner", ShapeKind.Box, Color.White, new Vector3(0, d.Size.Y / 2 - 0.5f, 0), new Vector3(d.Size.X, 1f, 0.2f), surface: SurfaceKind.Finish));
            default:
                // Kinds other than water and hazard get the dark red, matching ToTrigger, which
                // makes them Void.
                var color = d.Kind == "water" ? Color.Hex("#0EA5E9").WithAlpha(0.18f) : d.Kind == "hazard" ? WorldPalette.Hazard : Color.Hex("#7F1D1D").WithAlpha(0.3f);
                return Oriented(d, d.Kind, World.Shape("Volume", ShapeKind.Box, color, Vector3.Zero, d.Size));
        }
    }

    private static GameObject Oriented(PieceData d, string name, params GameObject[] parts)
    {
        var go = new GameObject(name) { Position = d.Pos, With = parts };
        // The parts are children with local offsets, so turning the parent turns them together.
        go.Transform.LocalRotation = d.Rotation;
        return go;
    }

    /// <summary>Whether <paramref name="go"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool IsUnder(this GameObject go, GameObject root)
    {
        // Climbs the parents from go itself, so the root counts as under itself, and a null go
        // gives false.
        for (var g = go; g != null; g = g.Parent)
        {
            if (g == root)
            {
                return true;
            }
        }

        return false;
    }
}
