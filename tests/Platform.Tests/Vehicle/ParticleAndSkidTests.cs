/*
 * Checks in a headless run that the particle pool and the skid marks stay within their fixed sets
 * of shapes and give them back. Both tests build their objects in the callback passed to
 * TestGame.Host, keep the component in a captured local, then advance simulated time through the
 * host and read counts, positions, sizes and colours. The steps within a test depend on one
 * another: later counts are compared with earlier ones, and the ages of particles and marks add up
 * over successive waits.
 */
using System.Numerics;
using RampRush.Platform.Particles;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

/// <summary>The particle pool and the skid marks: fixed sets of shapes, reused, in scaled time.</summary>
[Collection("Vehicle")]
public class ParticleAndSkidTests
{
    /// <summary>
    /// The expected numbers below follow from these: a life of 1 s, and a size going from 0.5 to
    /// 0.1, so 0.3 at half life.
    /// </summary>
    private static readonly ParticleLook Look = new(Color.White, 1f, 0.5f, 0.1f, Gravity: 10f);

    [Fact]
    public void A_pool_moves_its_particles_ends_them_with_their_life_and_reuses_the_oldest_when_full()
    {
        ParticlePool pool = null!;
        using var h = TestGame.Host(scene =>
        {
            var root = ParticlePool.Build("Pool", 4);
            pool = root.GetComponent<ParticlePool>()!;
            scene.AddRoot(root);
        });
        h.Frame();
        // Taken before the first emission, so the later checks count added shapes and not whatever
        // the scene already draws.
        int shapes = h.Engine.Rendering.Shapes.Count;
        pool.Emit(Look, new Vector3(0, 10, 0), new Vector3(2, 0, 0));
        Assert.Equal(1, pool.Alive);
        Assert.Equal(shapes + 1, h.Engine.Rendering.Shapes.Count);
        var p = pool.GameObject.GetChild(0);
        h.Seconds(0.5);
        // At 2 units a second for 0.5 s, x reaches about 1. The fall is 0.5 * 10 * 0.25 = 1.25, so
        // y is about 8.75; the ranges leave room for movement in steps.
        Assert.InRange(p.Transform.Position.X, 0.9f, 1.1f);
        Assert.InRange(p.Transform.Position.Y, 10 - 0.5f * 10 * 0.25f - 0.2f, 10 - 0.5f * 10 * 0.25f + 0.2f); // falls under its gravity
        Assert.InRange(p.GetComponent<ShapeRenderer>()!.Size.X, 0.25f, 0.35f); // shrinks over its life

        // Six more on top of the one alive overfill the four shapes, so the survivors are the last
        // four emitted, all with a fresh life.
        for (int i = 0; i < 6; i++)
        {
            pool.Emit(Look, Vector3.Zero, Vector3.Zero);
        }
        Assert.Equal(4, pool.Alive); // never more than its shapes
        Assert.Equal(shapes + 4, h.Engine.Rendering.Shapes.Count);

        h.Engine.Time.TimeScale = 0; // a paused game holds them
        h.Seconds(2);
        Assert.Equal(4, pool.Alive);
        h.Engine.Time.TimeScale = 1;
        h.Seconds(1.1);
        Assert.Equal(0, pool.Alive);
        Assert.Equal(shapes, h.Engine.Rendering.Shapes.Count);
    }

    [Fact]
    public void A_locked_skid_lays_marks_along_the_road_under_the_rear_wheels_and_none_while_gripping()
    {
        var asphalt = Color.Hex("#5A5E66");
        CarController car = null!;
        SkidMarks marks = null!;
        var input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
        using var h = TestGame.Host(scene =>
        {
            scene.AddRoot(new GameObject("Road") { Position = new Vector3(0, -0.5f, 300), Add = [new BoxCollider { Size = new Vector3(60, 1, 800) }, new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector3(60, 1, 800), Color = asphalt }] });
            var go = VehicleBuilder.Build(VehicleSpec.Default);
            car = go.GetComponent<CarController>()!;
            car.Input = input;
            scene.AddRoot(go);
            var root = SkidMarks.Build("Marks", 64);
            marks = root.GetComponent<SkidMarks>()!;
            marks.Car = car;
            marks.Lifetime = 5;
            marks.FadeTime = 2;
            scene.AddRoot(root);
        });
        Assert.True(h.Until(() => car.ForwardSpeed > 20, 10));
        Assert.Equal(0, marks.Laid);
        input.Command = new VehicleCommand(0, 0, Handbrake: true);
        h.Seconds(1);
        Assert.True(marks.Count >= 10, $"{marks.Count} marks");
        foreach (var m in marks.GameObject.Children.Where(c => c.ActiveSelf))
        {
            var at = m.Transform.Position;
            Assert.InRange(at.Y, 0.01f, 0.06f); // on the road, just above it
            Assert.InRange(MathF.Abs(at.X), 0.5f, 1.0f); // under a rear wheel
            Assert.True(Vector3.Dot(m.Transform.Forward, Vector3.UnitZ) > 0.98f || Vector3.Dot(m.Transform.Forward, Vector3.UnitZ) < -0.98f);
            Assert.Equal(marks.Color, m.GetComponent<ShapeRenderer>()!.Color); // fresh marks are at full strength
        }
        input.Command = new VehicleCommand(0, 0, Brake: 1); // the brakes alone stop it without a skid
        int laid = marks.Laid;
        // Marks laid during the 1 s skid are now 3.3 to 4.3 s old. With a 5 s lifetime fading over
        // its last 2 s, they are roughly 15% to 65% faded, so some must be past the midpoint. The
        // next 2.2 s takes even the youngest past 5 s.
        h.Seconds(3.3);
        // In their last seconds the marks wear away towards the road's own colour rather than vanish.
        var tints = marks.GameObject.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<ShapeRenderer>()!.Color.R).ToList();
        Assert.NotEmpty(tints);
        Assert.All(tints, r => Assert.InRange(r, marks.Color.R - 1e-4f, asphalt.R + 1e-4f));
        Assert.Contains(tints, r => r > (marks.Color.R + asphalt.R) / 2);
        h.Seconds(2.2);
        Assert.Equal(laid, marks.Laid);
        Assert.Equal(0, marks.Count); // gone after their lifetime
    }
}
