using RampRush.Levels;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>A storm sky rains and flashes; the other skies stay dry and dark.</summary>
public sealed class StormTests
{
    [Theory]
    [InlineData("GTMode", true)]     // a GT level under a storm sky
    [InlineData("CareerMode", false)] // Career 1: a clear day
    public void A_storm_rains_and_flashes_every_few_seconds_and_a_clear_sky_does_not(string mode, bool storm)
    {
        var catalog = LevelCatalog.Load();
        var level = storm
            ? catalog.Levels(LevelMode.GT).First(l => l.Sky == SkyKind.Storm)
            : catalog.Find(LevelMode.Career, 1)!;
        using var h = GamePlayRig.Start(mode, level.Number - 1);
        h.Driving();
        var env = h.Engine.Rendering.Environment!;
        Assert.Equal(storm ? 1f : 0f, env.Rain);
        int flashes = 0;
        bool lit = false, dark = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            h.Frame();
            if (env.Flash > 0.9f && !lit)
            {
                flashes++;
            }
            lit = env.Flash > 0.9f;
            dark |= flashes > 0 && env.Flash == 0;
        }
        if (storm)
        {
            Assert.InRange(flashes, 2, 4); // 12 s: a flash every 3.5 to 8 s
            Assert.True(dark, "the flash never faded");
        }
        else
        {
            Assert.Equal(0, flashes);
        }
    }
}
