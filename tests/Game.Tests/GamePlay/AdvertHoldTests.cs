using RampRush.Platform.Ads;
using RampRush.Platform.Input;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>A full-screen advert holds the level still under it, as a phone does; the game's own sequences keep their time.</summary>
public sealed class AdvertHoldTests
{
    [Fact]
    public void An_advert_over_the_level_start_holds_the_car_the_clock_and_the_input_and_the_start_sequence_keeps_its_time()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, adsReady: true, options: o =>
        {
            o.Get<AdsSettings>().FillRate = 1;
            o.Get<AdsSettings>().LatencySeconds = 0;
            o.Get<AdsSettings>().Auto = AutoMode.Off;
            o.Get<AdsSettings>().TestIds = true;
            o.Offline = false;
        });
        var gm = GamePlayManager.instance;
        // The grid-to-gameplay advert: asked for as the level comes up, the player holding Up already.
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        h.Engine.Input.SetKey(Key.Up, true);
        Assert.True(h.Until(() => h.Network().Showing != null, 1), "the advert did not show: " + string.Join(" / ", h.Network().Events) + string.Join(" / ", h.Engine.Log.Snapshot().TakeLast(8)));
        double shown = h.Engine.Time.Time;

        // The start's own sequence runs under the advert at its time: camera and controls 0.1 s in.
        Assert.True(h.Until(() => gm.Controls.ActiveSelf, 0.5));
        var car = gm.Car();
        var clock = car.GetComponent<RunClock>()!;
        var at = car.Transform.Position;
        h.Seconds(4);
        Assert.NotNull(h.Network().Showing);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(0, clock.Steps);
        Assert.Equal(0, gm.Score_Counter);

        h.Click("AdClose");
        Assert.True(h.Until(() => h.Network().Showing == null, 1));
        Assert.True(h.Engine.Time.Time - shown > 4);
        h.Seconds(1);
        Assert.InRange(clock.Steps, 55, 62);
        Assert.True(System.Numerics.Vector3.Distance(at, car.Transform.Position) > 2f, "the car did not drive once the advert closed");
    }
}
