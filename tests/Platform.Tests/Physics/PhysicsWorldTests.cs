/*
 * Checks the physics world through whole scenes: trigger reports, ray hits on each collider kind,
 * kinematic bodies, the time scale and what a scene load leaves behind. Each test builds its
 * objects in a test host, runs a frame so that they are in the world, then changes bodies or
 * transforms and steps on. Expected heights and distances follow from the sizes and positions
 * given in the scene. TriggerLog records the entries and is also used by the candidate pair tests.
 */
using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Scenes;

namespace RampRush.Platform.Tests.Physics;

/// <summary>Counts trigger entries of the body it sits on.</summary>
public sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Grows by one per report and is not trimmed when a body leaves, so the count is the number of
    /// entries so far.
    /// </summary>
    public List<Collider> Entered { get; set; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
}

public class PhysicsWorldTests
{
    /// <summary>
    /// One unit high and centred at -0.5, so the surface is at y = 0 and heights in the tests count
    /// from there.
    /// </summary>
    private static GameObject Ground() =>
        new("Ground") { Position = new Vector3(0, -0.5f, 0), Add = [new BoxCollider { Size = new Vector3(200, 1, 200) }] };

    [Fact]
    public void A_body_entering_a_trigger_reports_once_per_entry_with_the_trigger_collider_and_is_not_pushed()
    {
        BoxCollider gate = null!;
        GameObject gateObject = null!;
        Rigidbody body = null!;
        TriggerLog log = null!;
        using var host = TestGame.Host(scene =>
        {
            scene.AddRoot(Ground());
            gate = new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 2) };
            gateObject = new GameObject("Gate") { Position = new Vector3(0, 2, 10), Add = [gate] };
            scene.AddRoot(gateObject);
            // Without gravity or damping nothing but a push could change the speed, so the 40
            // checked after the gate shows that the trigger did not act on the body.
            body = new Rigidbody { Mass = 1000, UseGravity = false, LinearDamping = 0 };
            log = new TriggerLog();
            scene.AddRoot(new GameObject("Car") { Position = new Vector3(0, 1, 0), Add = [body, new BoxCollider { Size = new Vector3(2, 1, 4) }, log] });
        });
        host.Frame();
        // The 4 m long car overlaps the 2 m gate while its centre goes from z = 7 to z = 13. That
        // is about nine steps, which must add up to one report.
        body.Velocity = new Vector3(0, 0, 40); // 0.67 m per step through a 2 m gate
        Assert.True(host.Until(() => body.Position.Z > 20, 5));
        Assert.Equal([gate], log.Entered);
        Assert.Equal(40f, body.Velocity.Z, 3);

        // Parked inside: still the one entry.
        body.Velocity = Vector3.Zero;
        // Setting the transform moves the body back into the gate, which counts as the second
        // entry. Staying there for another second must not add a third.
        body.Transform.Position = new Vector3(0, 1, 10);
        host.Seconds(2);
        Assert.Equal(2, log.Entered.Count);
        host.Seconds(1);
        Assert.Equal(2, log.Entered.Count);

        // A deactivated trigger stays silent; switched on again it reports a new entry.
        gateObject.SetActive(false);
        host.Seconds(0.5);
        Assert.Equal(2, log.Entered.Count);
        gateObject.SetActive(true);
        // The body has not moved, so the third entry comes from the trigger being switched on
        // around it.
        host.Frames(2);
        Assert.Equal(3, log.Entered.Count);
    }

    [Fact]
    public void Static_geometry_inside_a_trigger_never_reports_and_rays_pass_through_triggers()
    {
        using var host = TestGame.Host(scene =>
        {
            scene.AddRoot(Ground());
            // A unit box at height 0.2 reaches from -0.3 to 0.7 and so cuts into the ground.
            // Neither object has a Rigidbody, and such a pair must not count as an overlap.
            scene.AddRoot(new GameObject("Coin") { Position = new Vector3(0, 0.2f, 0), Add = [new BoxCollider { IsTrigger = true }, new TriggerLog()] });
        });
        host.Frames(10);
        var world = host.Engine.GetSystem<PhysicsWorld>()!;
        Assert.Equal(0, world.TriggerOverlapCount);
        Assert.True(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        // The coin's top would have been hit at 4.3; a distance of 5 means that the ray went on to
        // the ground.
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Null(hit.Rigidbody);
    }

    /// <summary>
    /// The scaled box is probed at 0.9, outside the half width of 0.5 it has unscaled, so a lost
    /// scale shows up as a miss. The wedge rises 1 over a length of 4, which gives 1.5 / 4 = 0.375
    /// above the middle at z = 1.5 and as much below it at z = -1.5.
    /// </summary>
    public static TheoryData<string, float, float> Surfaces => new()
    {
        // collider, x/z of a ray straight down from y = 10, height of the surface it should hit
        { "box", 0, 0.5f },
        { "scaled-box", 0.9f, 1f },
        { "box-centre", 0, 1.5f },
        { "wedge-middle", 0, 0 },
        { "wedge-high", 1.5f, 0.375f },
        { "wedge-low", -1.5f, -0.375f },
        { "cylinder", 0.3f, 1f },
        { "sphere", 0, 0.75f },
        { "hull", 0, 2f },
        { "mesh", 2, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Each_collider_kind_has_its_surface_where_its_shape_renderer_draws_it(string kind, float at, float height)
    {
        Collider collider = kind switch
        {
            "box" or "scaled-box" => new BoxCollider(),
            "box-centre" => new BoxCollider { Center = new Vector3(0, 1, 0) },
            "wedge-middle" or "wedge-high" or "wedge-low" => new WedgeCollider { Size = new Vector3(2, 1, 4) }, // rises towards +Z
            "cylinder" => new CylinderCollider { Height = 2 },
            "sphere" => new SphereCollider { Radius = 0.75f },
            "hull" => new ConvexHullCollider { Points = [new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1), new(0, 2, 0)] },
            _ => new MeshCollider { Vertices = [new(-5, 0.3f, -5), new(5, 0.3f, -5), new(5, 0.3f, 5), new(-5, 0.3f, 5)], Indices = [0, 2, 1, 0, 3, 2] },
        };
        using var host = TestGame.Host(scene =>
            scene.AddRoot(new GameObject("Piece") { Scale = kind == "scaled-box" ? new Vector3(2) : Vector3.One, Add = [collider] }));
        host.Frame();
        var world = host.Engine.GetSystem<PhysicsWorld>()!;
        // A wedge changes height along Z, so its probe moves along that axis; the other kinds are
        // probed along X.
        var origin = kind.StartsWith("wedge") ? new Vector3(0, 10, at) : new Vector3(at, 10, 0);
        Assert.True(world.Raycast(origin, -Vector3.UnitY, 20, out var hit));
        Assert.Equal(height, hit.Point.Y, 2);
        Assert.Same(collider, hit.Collider);
    }

    // Hulls of the same points share the work of making them, never the shape: each stands where
    // its own object is, in this world and in the next run's.
    [Fact]
    public void Hulls_of_the_same_points_each_stand_where_their_object_is()
    {
        // One array serves the three hulls and both runs, so any work kept for equal points is
        // used again. A result that carried a position along would put a hull in the wrong place.
        Vector3[] points = [new(-1, 0, -1), new(1, 0, -1), new(0, 0, 1), new(0, 2, 0)];
        for (int run = 0; run < 2; run++)
        {
            var hulls = new List<ConvexHullCollider>();
            using var host = TestGame.Host(scene =>
            {
                for (int i = 0; i < 3; i++)
                {
                    var hull = new ConvexHullCollider { Points = points };
                    hulls.Add(hull);
                    scene.AddRoot(new GameObject("Hull" + i) { Position = new Vector3(10 * i, i, 0), Add = [hull] });
                }
            });
            host.Frame();
            var world = host.Engine.GetSystem<PhysicsWorld>()!;
            for (int i = 0; i < 3; i++)
            {
                Assert.True(world.Raycast(new Vector3(10 * i, 10, 0), -Vector3.UnitY, 20, out var hit));
                Assert.Same(hulls[i], hit.Collider);
                // The apex is 2 above the object and object i stands at height i, so the rays hit
                // at 2, 3 and 4.
                Assert.Equal(i + 2f, hit.Point.Y, 2);
            }
        }
    }

    [Fact]
    public void A_kinematic_body_stays_put_follows_its_transform_and_falls_once_released()
    {
        Rigidbody rb = null!;
        using var host = TestGame.Host(scene =>
        {
            scene.AddRoot(Ground());
            rb = new Rigidbody { Mass = 10, IsKinematic = true };
            scene.AddRoot(new GameObject("Crate") { Position = new Vector3(0, 5, 0), Add = [rb, new BoxCollider()] });
        });
        var world = host.Engine.GetSystem<PhysicsWorld>()!;
        host.Seconds(1);
        // Compared exactly: gravity must not move a kinematic body even slightly.
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);

        rb.Transform.Position = new Vector3(20, 3, 0);
        host.Frame();
        Assert.True(world.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(rb, hit.Rigidbody);
        // The unit crate at height 3 has its top at 3.5, and 10 - 3.5 = 6.5.
        Assert.Equal(6.5f, hit.Distance, 3);
        // With the crate ignored the ray may still hit the ground below; the check only rules out
        // the crate itself.
        Assert.False(world.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20, out hit, ignore: rb) && hit.Rigidbody == rb);

        rb.IsKinematic = false;
        host.Seconds(2);
        // The crate comes to rest with its centre half its height above the ground. The unchanged
        // X shows that it fell from where the transform had put it.
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(20f, rb.Transform.Position.X, 2);
    }

    [Fact]
    public void Nothing_moves_while_the_time_scale_is_zero()
    {
        Rigidbody rb = null!;
        using var host = TestGame.Host(scene =>
        {
            rb = new Rigidbody { Mass = 1 };
            scene.AddRoot(new GameObject("Ball") { Position = new Vector3(0, 10, 0), Add = [rb, new SphereCollider()] });
        });
        // Lets the ball pick up speed first, so that the pause has a motion to stop.
        host.Seconds(0.5);
        var y = rb.Transform.Position.Y;
        var v = rb.Velocity;
        host.Engine.Time.TimeScale = 0;
        host.Seconds(1);
        Assert.Equal(y, rb.Transform.Position.Y);
        // The velocity must match exactly too: gravity that went on adding up during the pause
        // would show here and not in the position.
        Assert.Equal(v, rb.Velocity);
        host.Engine.Time.TimeScale = 1;
        host.Frame();
        Assert.True(rb.Transform.Position.Y < y);
    }

    [Fact]
    public void A_scene_load_leaves_only_the_new_scene_in_the_world()
    {
        var track = new SceneDefinition("Track", scene =>
        {
            scene.AddRoot(Ground());
            for (int i = 0; i < 5; i++)
            {
                scene.AddRoot(new GameObject("Ramp" + i) { Position = new Vector3(i * 5, 0.5f, 10), Add = [new WedgeCollider(), new BoxCollider { IsTrigger = true, Center = new Vector3(0, 2, 0) }] });
            }
            scene.AddRoot(new GameObject("Car") { Position = new Vector3(0, 2, 0), Add = [new Rigidbody(), new BoxCollider()] });
        });
        var empty = new SceneDefinition("Empty", scene => scene.AddRoot(new GameObject("Floor") { Add = [new BoxCollider()] }));
        // The host starts with the first scene, and LoadScene counts in the order given here: 0 is
        // the track, 1 the empty one.
        using var host = Hosting.HeadlessHost.Fresh(new TestGame(track, empty));
        host.Frames(30);
        var world = host.Engine.GetSystem<PhysicsWorld>()!;
        Assert.Equal(7, world.BodyCount);
        // Ground 1, five ramps with a wedge and a trigger each 10, car 1: 12 colliders. Both
        // colliders of a ramp belong to one body, which gives 1 + 5 + 1 = 7 bodies.
        Assert.Equal(12, world.ColliderCount);
        host.Engine.Scenes.LoadScene(1);
        host.Frames(2);
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(1, world.ColliderCount);
        host.Engine.Scenes.LoadScene(0);
        host.Frames(2);
        // Going back must give 7 again; 8 would mean that the floor of the empty scene had stayed
        // in the world.
        Assert.Equal(7, world.BodyCount);
    }
}
