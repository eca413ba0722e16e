using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The vehicles file: the shipped line-up and the errors a broken file gives.</summary>
public sealed class VehicleCatalogTests
{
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
        Assert.True(all[^1].Spec.TopSpeed >= 2 * all[0].Spec.TopSpeed - 10, $"top car {all[^1].Spec.TopSpeed} km/h");
        Assert.Equal(all.Count, all.Select(v => v.Body).Distinct().Count()); // each car its own outline
    }

    [Theory]
    [InlineData("""{ "vehicles": [] }""", "cars.json: no vehicles")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 5 } ] }""", "cars.json: vehicle 0 (\"A\"): price 5")]
    [InlineData("""{ "vehicles": [ { "name": "A", "pirce": 0 } ] }""", "cars.json: line 1:")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "red" } ] }""", "bodyColor \"red\" is not a #RRGGBB colour")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": -1 } ] }""", "mass must be a positive number")]
    [InlineData("""{ "vehicles": [ { "name": "A", "price": 0, "mass": 900, "engineForce": 5000, "topSpeed": 80, "reverseSpeed": 20, "grip": 1, "brakeForce": 7000, "steering": 30, "length": 3.5, "width": 1.8, "bodyHeight": 0.6, "cabinLength": 0.5, "wheelRadius": 0.3, "wheelbase": 2.3, "bodyColor": "#FF0000", "accentColor": "#FF0000", "windowColor": "#FF0000", "body": "3" } ] }""", "body \"3\" is not one of saloon, hatch")]
    public void A_broken_file_is_refused_with_the_file_and_the_problem(string json, string message)
    {
        var e = Assert.Throws<VehicleFormatException>(() => VehicleCatalog.Parse(json, "cars.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_vehicles_file_next_to_the_game_falls_back_to_the_line_up_built_into_it()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("vehicles-").FullName, "vehicles.json");
        File.WriteAllText(path, "{ \"vehicles\": [ ");
        var all = VehicleCatalog.LoadShipped(path);
        Assert.Equal(VehicleCatalog.Load(VehicleCatalog.DefaultPath).Select(v => v.Name), all.Select(v => v.Name));
    }
}
