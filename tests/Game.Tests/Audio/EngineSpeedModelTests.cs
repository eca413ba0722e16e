using RampRush.Scenes.Audio;

namespace RampRush.Game.Tests.Audio;

public sealed class EngineSpeedModelTests
{
    private const float Top = 30f;

    // Speed as a fraction of top speed, throttle, airborne, running -> revs after two seconds held.
    public static TheoryData<float, float, bool, bool, float, float> Steady => new()
    {
        { 0f, 0f, false, true, EngineSpeedModel.IdleRpm, EngineSpeedModel.IdleRpm },        // standing: idle
        { 0f, 1f, false, true, 2000f, 3000f },                                               // a standing start blips the revs
        { 0.4f, 1f, false, true, 4000f, 6300f },                                             // on the road: in a gear, under the shift point
        { 0.4f, 1f, true, true, 6300f, EngineSpeedModel.RedLine },                           // same speed in the air: free revs
        { 0.4f, 0f, true, true, 3000f, 6300f },                                              // in the air off the throttle: no rev
        { 0.8f, 1f, false, false, EngineSpeedModel.IdleRpm, EngineSpeedModel.IdleRpm },      // frozen at speed: idles
    };

    [Theory]
    [MemberData(nameof(Steady))]
    public void Revs_settle_where_the_car_puts_them(float ratio, float throttle, bool airborne, bool running, float min, float max)
    {
        var m = new EngineSpeedModel();
        for (int i = 0; i < 120; i++)
        {
            m.Step(1f / 60, ratio * Top, Top, throttle, airborne, running);
        }
        Assert.InRange(m.Rpm, min, max);
        Assert.InRange(m.Pitch, 0.5f, 2.1f);
    }

    [Fact]
    public void A_steady_climb_to_top_speed_goes_up_through_every_gear_and_the_note_falls_at_each_shift()
    {
        var m = new EngineSpeedModel();
        int gear = 1;
        float last = m.Pitch;
        var atShift = new List<(float Before, float After)>();
        for (int i = 0; i <= 600; i++)
        {
            m.Step(1f / 60, Top * i / 600f, Top, 1f, false, true);
            if (m.Gear != gear)
            {
                Assert.Equal(gear + 1, m.Gear);
                gear = m.Gear;
                for (int k = 0; k < 12; k++)
                {
                    m.Step(1f / 60, Top * i / 600f, Top, 1f, false, true);
                }
                atShift.Add((last, m.Pitch));
            }
            last = m.Pitch;
        }
        Assert.Equal(5, gear);
        Assert.Equal(4, atShift.Count);
        Assert.All(atShift, s => Assert.True(s.After < s.Before - 0.15f, $"note {s.Before:F2} -> {s.After:F2} at a shift"));
    }
}
