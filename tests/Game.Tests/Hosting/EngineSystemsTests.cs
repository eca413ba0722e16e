using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;

namespace RampRush.Game.Tests.Hosting;

/// <summary>The game makes every engine system of a run up front, from one list; none turns up on first use.</summary>
public sealed class EngineSystemsTests
{
    [Theory]
    [InlineData(null, null)]            // the whole road: consent, splash, menu
    [InlineData("scene", "GamePlay")]
    [InlineData("scene", "Demo")]
    [InlineData("scene", "AdTest")]
    [InlineData("menu", "classic")]
    public void A_run_has_exactly_the_systems_the_game_lists_in_their_frame_order(string? option, string? value)
    {
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<AdsSettings>().Auto = AutoMode.Close;
            if (option != null)
            {
                CommandWords.Apply(o, (option, value!));
            }
        }, start: false);
        var listed = h.Engine.Systems.Select(s => s.GetType()).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Contains(typeof(RampRush.Platform.Physics.PhysicsWorld), listed);

        h.Start();
        h.Seconds(12);
        Assert.Equal(listed, h.Engine.Systems.Select(s => s.GetType()));
    }
}
