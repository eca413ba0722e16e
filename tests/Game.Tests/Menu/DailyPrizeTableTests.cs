/*
 * Checks the prize table through its three entry points: Load reads the shipped file, Parse turns
 * JSON text into days or throws a DailyPrizeFormatException, and LoadShipped swaps a damaged file
 * for the built-in prizes.
 */
using RampRush.Scenes.Menu;

namespace RampRush.Game.Tests.Menu;

/// <summary>The daily prize file: the shipped week and the errors a broken file gives.</summary>
public sealed class DailyPrizeTableTests
{
    [Fact]
    public void The_shipped_week_grows_from_day_one_to_day_seven()
    {
        var week = DailyPrizeTable.Load(DailyPrizeTable.DefaultPath);
        Assert.Equal(7, week.Count);
        Assert.Equal(100, week[0].Reward);
        Assert.All(week, d => Assert.Equal("Coins", d.Unit));
        // Starts at the second day to compare each with the one before; equal rewards fail too.
        // The message counts days from 1, so index 1 is day 2.
        for (int i = 1; i < week.Count; i++)
        {
            Assert.True(week[i].Reward > week[i - 1].Reward, $"day {i + 1}");
        }
    }

    /// <summary>
    /// Days are counted from 1 in the messages, so a bad second entry is day 2. A reward written as
    /// the string "100" is refused like 0 and 2.5, and an empty list gives the same message as a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData("{", "prizes.json: line")]
    [InlineData("[]", "no \"days\"")]
    [InlineData("""{"days": []}""", "no \"days\"")]
    [InlineData("""{"days": [{"reward": 100, "unit": "Coins"}, 5]}""", "day 2: not an object")]
    [InlineData("""{"days": [{"reward": 0, "unit": "Coins"}]}""", "day 1: reward must be a positive whole number")]
    [InlineData("""{"days": [{"reward": 2.5, "unit": "Coins"}]}""", "day 1: reward must be a positive whole number")]
    [InlineData("""{"days": [{"reward": "100", "unit": "Coins"}]}""", "day 1: reward must be a positive whole number")]
    [InlineData("""{"days": [{"reward": 100}]}""", "day 1: unit is missing")]
    public void A_damaged_file_is_refused_with_the_day_and_the_problem(string json, string problem)
    {
        var e = Assert.Throws<DailyPrizeFormatException>(() => DailyPrizeTable.Parse(json, "prizes.json"));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("prizes.json", e.Message);
    }

    [Fact]
    public void A_damaged_copy_on_disk_falls_back_to_the_prizes_built_into_the_game()
    {
        string path = Path.Combine(Path.GetTempPath(), "ramprush-prizes-" + Guid.NewGuid().ToString("N") + ".json");
        // Valid JSON with a forbidden reward, so the fallback has to cover broken rules as well as
        // broken syntax.
        File.WriteAllText(path, """{"days": [{"reward": -1, "unit": "Coins"}]}""");
        try
        {
            // Assert.Equal compares the two lists entry by entry, so the fallback must match the
            // shipped file in full.
            Assert.Equal(DailyPrizeTable.Load(DailyPrizeTable.DefaultPath), DailyPrizeTable.LoadShipped(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
