/*
 * Checks the vehicle data from three sides: the figures in the default file against each other,
 * the rated speeds against a simulated drive, and the parser's messages against broken JSON. The
 * driving theory gets its rows from Indices, loads the car at that index and hands its spec to
 * FullThrottle, which builds a one-scene game and steps it frame by frame. The tests share no
 * state: they load the catalogue afresh or parse inline text, and the test that writes a file uses
 * a new temporary directory.
 */
using System.Numerics;
using RampRush.Game.Tests.Ads;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The vehicles file: the shipped line-up and the errors a broken file gives.</summary>
public sealed class VehicleCatalogTests
{
    /// <summary>
    /// File order carries meaning here: neighbours are compared strictly, so a car added to the
    /// file must go where price, top speed and mass all rise and steering falls. A tie in any of
    /// the four fails.
    /// </summary>
    [Fact]
    public void The_line_up_runs_from_a_free_nimble_car_to_a_dear_fast_heavy_one()
    {
        var all = VehicleCatalog.Load(VehicleCatalog.DefaultPath);
        Assert.True(all.Count >= 6);
        Assert.Equal(0, all[0].Price);
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].Price > all[i - 1].Price, $"price of {all[i].Name}");
            Assert.True(all[i].Spec.TopSpeed > all[i - 1].Spec.TopSpeed, $"top speed of {all[i].Name}");
            Assert.True(all[i].Spec.Mass > all[i - 1].Spec.Mass, $"mass of {all[i].Name}");
            Assert.True(all[i].Spec.Steering < all[i - 1].Spec.Steering, $"steering of {all[i].Name}");
        }
        // The starter car feels quick and the top one fast.
        Assert.InRange(all[0].Spec.TopSpeed, 100f, 130f);
        // With a starter car of 110 km/h the top car needs at least 2 * 110 - 10 = 210 km/h.
        Assert.True(all[^1].Spec.TopSpeed >= 2 * all[0].Spec.TopSpeed - 10, $"top car {all[^1].Spec.TopSpeed} km/h");
        Assert.Equal(all.Count, all.Select(v => v.Body).Distinct().Count()); // each car its own outline
    }

    /// <summary>
    /// Rows hold only an index in file order, so a car added to the file gets its own driving test
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < VehicleCatalog.Load(VehicleCatalog.DefaultPath).Count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    /// <summary>
    /// The garage's speed bar is drawn from the file's top speed: each car must really reach it on
    /// the flat, or the bar lies. The starter car must still be quick off the line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_car_reaches_its_rated_top_speed_on_the_flat(int index)
    {
        var spec = VehicleCatalog.Load(VehicleCatalog.DefaultPath)[index].Spec;
        var (top, to100) = FullThrottle(spec);
        // The band is uneven: a car may fall 5% short but overshoot by only 1%. Rated at 120 km/h,
        // it must peak between 114 and 121.2.
        Assert.InRange(top, spec.TopSpeed * 0.95f, spec.TopSpeed * 1.01f);
        Assert.True(to100 < 6, $"0-100 km/h in {to100:0.00} s");
    }

    /// <summary>
    /// Runs one car with a fixed command for 40 s of engine time and returns its peak speed and the
    /// engine time of its first frame at 100 km/h or more.
    /// </summary>
    private static (float Top, double To100) FullThrottle(VehicleSpec spec)
    {
        // Assigned inside the scene callback, which must have run before the loop below reads the
        // car's speed.
        CarController car = null!;
        using var h = HeadlessHost.Fresh(new OneSceneGame(scene =>
        {
            // The slab's top lies at y = -0.5 + 1/2 = 0 and it spans z from -100 to 2900. At 250
            // km/h a car covers about 2780 m in 40 s, so a faster car or a longer run needs a
            // longer slab.
            scene.AddRoot(new GameObject("Ground") { Position = new Vector3(0, -0.5f, 1400), Add = [new BoxCollider { Size = new Vector3(100, 1, 3000) }] });
            var go = VehicleBuilder.Build(spec);
            car = go.GetComponent<CarController>()!;
            car.Input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
            scene.AddRoot(go);
        }));
        // Two sixtieths of a second per frame make about 1200 frames for the run and limit the
        // 0-100 time to steps of about 0.033 s.
        h.Step = 2.0 / 60.0;
        // Infinity stands for not reached yet, and a car that never gets to 100 km/h keeps it and
        // fails the caller's 6 s limit.
        double to100 = double.PositiveInfinity;
        float top = 0;
        while (h.Engine.Time.Time < 40)
        {
            h.Frame();
            // The peak is kept rather than the final speed, so a brief overshoot counts against
            // the upper limit too.
            top = MathF.Max(top, car.CurrentSpeed);
            if (car.CurrentSpeed >= 100 && double.IsPositiveInfinity(to100))
            {
                to100 = h.Engine.Time.Time;
            }
        }
        return (top, to100);
    }

    /// <summary>
    /// Each row pairs a file text with a fragment of the expected message. The short rows also pin
    /// which problem is reported: price 5 and mass -1 must be named although later fields are
    /// absent. 3e38 still fits in a float (largest about 3.4e38), so those rows get past number
    /// parsing and test the range check.
    /// </summary>
    [Theory]
    [InlineData("""{ "vehicles": [] }""", "cars.json: no vehicles")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 5 } ] }""", "cars.json: vehicle 0 (\"A\"): price 5")]
    [InlineData("""{ "vehicles": [ { "name": "A", "pirce": 0 } ] }""", "cars.json: line 1:")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "red" } ] }""", "bodyColor \"red\" is not a #RRGGBB colour")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": -1 } ] }""", "mass must be a positive number")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000", "body": "3" } ] }""", "body \"3\" is not one of saloon, hatch")]
    [InlineData("""{ "vehicles": [ null ] }""", "cars.json: vehicle 0 is null")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000" }, null ] }""", "cars.json: vehicle 1 is null")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 3e38, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000" } ] }""", "mass 3E+38 is out of range")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 3e38, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000" } ] }""", "engineForce 3E+38 is out of range")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 3e38, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000" } ] }""", "topSpeed 3E+38 is out of range")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 1e30, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000" } ] }""", "wheelRadius 1E+30 is out of range")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "airControl": 0, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3 } ] }""", "airControl must be between 0.2 and 3, not 0")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "airControl": 9, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3 } ] }""", "airControl must be between 0.2 and 3, not 9")]
    public void A_broken_file_is_refused_with_the_file_and_the_problem(string json, string message)
    {
        var e = Assert.Throws<VehicleFormatException>(() => VehicleCatalog.Parse(json, "cars.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_vehicles_file_next_to_the_game_falls_back_to_the_line_up_built_into_it()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("vehicles-").FullName, "vehicles.json");
        // Cut off inside the array, so the text is not valid JSON and the built-in copy has to be
        // used.
        File.WriteAllText(path, "{ \"vehicles\": [ ");
        var all = VehicleCatalog.LoadShipped(path);
        // Names are compared in order, so the built-in line-up must list the same cars as the
        // default file.
        Assert.Equal(VehicleCatalog.Load(VehicleCatalog.DefaultPath).Select(v => v.Name), all.Select(v => v.Name));
    }
}
