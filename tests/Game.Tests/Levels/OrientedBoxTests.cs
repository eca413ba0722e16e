using System.Numerics;
using RampRush.Levels;

namespace RampRush.Game.Tests.Levels;

/// <summary>The rotation and wedge conventions the scene builder relies on.</summary>
public class OrientedBoxTests
{
    private const float Ten = MathF.PI / 18;   // 10 degrees

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Surfaces => new()
    {
        // kind, rot (pitch, yaw, roll), size, probe (x, z) as X/Z, expected top height
        { "road", new(0, 0, 0), new(8, 0.5f, 20), new(3, 0, 9), 0.25f },
        { "road", new(0, 90, 0), new(8, 0.5f, 20), new(9, 0, 3), 0.25f },       // yaw 90: length along world X
        { "road", new(0, 90, 0), new(8, 0.5f, 20), new(3, 0, 9), float.NaN },
        { "road", new(-10, 0, 0), new(8, 0.5f, 20), new(0, 0, 5), 0.25f / MathF.Cos(Ten) + 5 * MathF.Tan(Ten) },   // negative pitch lifts +Z
        { "bank", new(0, 0, 10), new(8, 0.5f, 20), new(2, 0, 0), 0.25f / MathF.Cos(Ten) + 2 * MathF.Tan(Ten) },     // positive roll lifts +X
        { "ramp", new(0, 0, 0), new(8, 2, 10), new(0, 0, -5), -1f },
        { "ramp", new(0, 0, 0), new(8, 2, 10), new(1, 0, 2.5f), 0.5f },
        { "ramp", new(0, 180, 0), new(8, 2, 10), new(1, 0, 2.5f), -0.5f },      // turned round: falls along +Z
        { "pillar", new(0, 0, 0), new(1, 5, 1), new(0, 0, 0), float.NaN },     // not drivable
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Top_surface_follows_the_rotation_convention(string kind, Vector3 rot, Vector3 size, Vector3 probe, float expected)
    {
        var json = $$"""
            { "name": "t", "mode": "Career", "reward": 0,
              "pieces": [ { "kind": "{{kind}}", "pos": [0, 0, 0], "rot": [{{rot.X}}, {{rot.Y}}, {{rot.Z}}], "size": [{{size.X}}, {{size.Y}}, {{size.Z}}] } ],
              "finish": { "pos": [0, 0, 0], "rot": [0, 0, 0], "size": [1, 1, 1] },
              "path": [ { "at": [0, 0, 0], "speed": 0 }, { "at": [0, 0, 1], "speed": 0 } ] }
            """;
        var piece = LevelLoader.Parse(json, "test.json").Pieces[0];

        var height = piece.SurfaceHeightAt(probe.X, probe.Z);

        if (float.IsNaN(expected))
        {
            Assert.Null(height);
        }
        else
        {
            Assert.Equal(expected, height!.Value, 3);
        }
    }
}
