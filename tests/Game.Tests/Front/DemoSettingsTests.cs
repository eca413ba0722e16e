/*
 * Opens the settings of the demo scene in a headless host, picks a control, saves, and checks the
 * closed panel, the stored choice and the sounds played.
 */
using RampRush.Platform.Hosting;

namespace RampRush.Game.Tests.Front;

public sealed class DemoSettingsTests
{
    [Fact]
    public void The_demo_opens_the_settings_chooses_a_control_and_saves()
    {
        using var host = HeadlessHost.Fresh(new GameApp(), configure: o => o.Get<GameSettings>().Scene = RampRush.Scenes.DemoScene.Name);
        host.Frame();
        host.Click("SettingsButton");
        host.Seconds(0.3);
        Assert.True(host.IsActive("SettingPanel"));

        host.Click("ControlsButton2");
        host.Click("SaveButton");

        Assert.False(host.IsActive("SettingPanel"));
        Assert.Equal(2, PlayerPrefData.Vehical_Controls);
        // One click sound for each of the three buttons pressed, on a different source from the
        // menu music.
        Assert.Equal(["Click", "Click", "Click"], host.Audio.ClipsOn("Sound_AudioSource"));
        Assert.Equal(["MenuMusic"], host.Audio.ClipsOn("bgSound"));
    }
}
