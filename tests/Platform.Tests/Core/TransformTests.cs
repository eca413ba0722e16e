using System.Numerics;

namespace RampRush.Platform.Tests.Core;

public class TransformTests
{
    // A pose set from code lands where it was asked for, under any parent, and the physics (which
    // re-files a body in its broadphase on every notice) hears of it once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pose_set_in_one_call_lands_in_the_world_and_is_told_once(bool underAParent)
    {
        var parent = new GameObject("Parent")
        {
            Position = new Vector3(3, -2, 7),
        };
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child");
        if (underAParent)
        {
            child.SetParent(parent);
        }
        int told = 0;
        child.Transform.Moved += _ => told++;

        var position = new Vector3(10, 4, -6);
        var rotation = Quaternion.CreateFromYawPitchRoll(-1.2f, 0.4f, 0.1f);
        child.Transform.SetPositionAndRotation(position, rotation);

        Assert.Equal(1, told);
        Assert.True(Vector3.Distance(position, child.Transform.Position) < 1e-4f, $"at {child.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Transform.Rotation)) > 0.99999f, $"turned {child.Transform.Rotation}");
    }

    // Scale first, then the turn, then the move: a point one unit along X of an object stretched
    // twice along X and turned a quarter about Y lies two units along -Z from it.
    [Fact]
    public void A_local_point_is_scaled_then_turned_then_moved()
    {
        var go = new GameObject("Stretched") { Position = new Vector3(3, -2, 7), Scale = new Vector3(2, 1, 5) };
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new GameObject("Child") { Position = new Vector3(1, 0, 0) };
        child.SetParent(go);

        Assert.True(Vector3.Distance(new Vector3(3, -2, 5), go.Transform.TransformPoint(Vector3.UnitX)) < 1e-5f, $"{go.Transform.TransformPoint(Vector3.UnitX)}");
        Assert.True(Vector3.Distance(new Vector3(3, -2, 5), child.Transform.Position) < 1e-5f, $"{child.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(8, -2, 7), go.Transform.TransformPoint(Vector3.UnitZ)) < 1e-5f, $"{go.Transform.TransformPoint(Vector3.UnitZ)}");
    }

    // A group at the origin passes its children's poses through as they are, until it is moved,
    // turned or scaled itself (or something above it is).
    [Fact]
    public void Under_a_group_at_the_origin_local_is_world_until_the_group_moves()
    {
        var top = new GameObject("Top");
        var group = new GameObject("Group");
        group.SetParent(top);
        var child = new GameObject("Child");
        child.SetParent(group);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        child.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), turn);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);

        top.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 2, 3), child.Transform.Position);
        top.Transform.LocalPosition = Vector3.Zero;
        group.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Vector3.Distance(new Vector3(2, 4, 6), child.Transform.Position) < 1e-5f, $"{child.Transform.Position}");
        group.Transform.LocalScale = Vector3.One;
        group.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(Vector3.Distance(new Vector3(-1, 2, -3), child.Transform.Position) < 1e-5f, $"{child.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Concatenate(turn, group.Transform.LocalRotation), child.Transform.Rotation)) > 0.99999f);
    }

    // The one-angle-at-a-time rotation must be the library's, angle order and signs included:
    // every authored pose and every turning coin goes through it.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.7f, -0.3f, 0.2f)]
    [InlineData(-2.9f, 1.4f, -3.1f)]
    [InlineData(40f, 0f, 1.5707964f)]
    [InlineData(0f, 1.5707964f, 0f)]
    public void The_yaw_pitch_roll_rotation_matches_the_library(float yaw, float pitch, float roll)
    {
        var ours = Transform.FromYawPitchRoll(yaw, pitch, roll);
        var theirs = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        Assert.Equal(theirs.X, ours.X, 5e-6f);
        Assert.Equal(theirs.Y, ours.Y, 5e-6f);
        Assert.Equal(theirs.Z, ours.Z, 5e-6f);
        Assert.Equal(theirs.W, ours.W, 5e-6f);
    }
}
