/*
 * Loads level folders that are damaged, incomplete or absent and checks which levels remain and
 * what is reported. The tests work in a temporary folder: they fill it with copied and spoiled
 * files, or name a path below it that does not exist, and then call LevelCatalog.Load. Without
 * shippedFallback the gaps appear in Errors; with it the built-in copies fill them and Errors
 * stays empty.
 */
using RampRush.Levels;

namespace RampRush.Game.Tests.Levels;

public sealed class LevelCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's files; Dispose removes
    /// them afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Passing asName gives a level another number without touching its content, since the number
    /// is taken from the file name.
    /// </summary>
    private void Copy(string shipped, string? asName = null) =>
        File.Copy(Path.Combine(LevelCatalog.DefaultFolder, shipped), Path.Combine(folder, asName ?? shipped));

    [Fact]
    public void A_broken_or_missing_file_is_reported_and_the_others_still_load()
    {
        Copy("career_01.json");
        Copy("career_02.json", "career_10.json");   // numbered 10: career_03 .. career_09 are missing
        Copy("gt_01.json");
        Copy("gt_01.json", "gt_02.json");
        File.WriteAllText(Path.Combine(folder, "career_02.json"), "{ \"name\": \"Half a level\", ");
        File.WriteAllText(Path.Combine(folder, "notes.json"), "not a level, not looked at");

        var catalog = LevelCatalog.Load(folder);

        Assert.Equal([1, 10], catalog.Career.Select(l => l.Number));
        Assert.Equal([1, 2], catalog.GT.Select(l => l.Number));
        Assert.Equal("Sunny Start", catalog.Find(LevelMode.Career, 1)?.Name);
        Assert.Null(catalog.Find(LevelMode.Career, 2));
        var errors = catalog.Errors.Select(e => e.Message).ToList();
        // One broken file (02) plus seven missing ones (03 to 09) make eight; 02 is not reported
        // as missing as well, and notes.json adds nothing.
        Assert.Equal(8, errors.Count);
        Assert.StartsWith("career_02.json: line 1:", errors[0]);
        Assert.Contains("career_09.json: is missing (the series goes up to 10)", errors);
    }

    [Fact]
    public void Damaged_or_deleted_shipped_levels_are_played_from_the_copies_built_into_the_game()
    {
        foreach (var f in Directory.GetFiles(LevelCatalog.DefaultFolder, "*.json"))
        {
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        }
        File.WriteAllText(Path.Combine(folder, "career_03.json"), "{ \"name\": \"Half a level\", ");
        File.Delete(Path.Combine(folder, "gt_07.json"));

        var catalog = LevelCatalog.Load(folder, shippedFallback: true);

        Assert.Empty(catalog.Errors);
        Assert.Equal(Enumerable.Range(1, 12), catalog.Career.Select(l => l.Number));
        Assert.Equal(Enumerable.Range(1, 12), catalog.GT.Select(l => l.Number));
        // The two spoiled spots are checked by name, to show that the right level filled each gap.
        Assert.Equal("Quarry Bends", catalog.Find(LevelMode.Career, 3)?.Name);
        Assert.Equal("Gull Wings", catalog.Find(LevelMode.GT, 7)?.Name);
    }

    [Fact]
    public void A_missing_folder_is_an_error_not_a_crash()
    {
        var catalog = LevelCatalog.Load(Path.Combine(folder, "absent"));

        Assert.Empty(catalog.Career);
        // The message gives the folder's own name, not its full path.
        Assert.Equal("absent: level folder not found", Assert.Single(catalog.Errors).Message);
    }

    [Fact]
    public void A_deleted_level_folder_plays_every_level_from_the_copies_built_into_the_game()
    {
        var catalog = LevelCatalog.Load(Path.Combine(folder, "deleted"), shippedFallback: true);

        Assert.Empty(catalog.Errors);
        Assert.Equal(Enumerable.Range(1, 12), catalog.Career.Select(l => l.Number));
        Assert.Equal(Enumerable.Range(1, 12), catalog.GT.Select(l => l.Number));
    }
}
