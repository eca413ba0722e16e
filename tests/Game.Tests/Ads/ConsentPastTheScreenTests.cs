/*
 * Starts the host directly in the gameplay scene with at most one consent option, steps a frame,
 * then reads the consent status and whether adverts may be requested.
 */
using RampRush.Platform.Consent;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.Ads;

/// <summary>A run started in the gameplay scene skips the consent screen; consent asked for on the command line still applies.</summary>
public class ConsentPastTheScreenTests
{
    /// <summary>
    /// Declining still ends in Obtained with adverts allowed, because the question has been
    /// answered. With "none" it stays open, so the status is Required and adverts are held back.
    /// </summary>
    [Theory]
    [InlineData(null, null, ConsentStatus.Unknown, false)]
    [InlineData("consent-region", "other", ConsentStatus.NotRequired, true)]
    [InlineData("consent-answer", "consent", ConsentStatus.Obtained, true)]
    [InlineData("consent-answer", "decline", ConsentStatus.Obtained, true)]
    [InlineData("consent-answer", "none", ConsentStatus.Required, false)]
    public void Consent_options_settle_the_status_the_consent_screen_would_have_reached(string? option, string? value, ConsentStatus status, bool adverts)
    {
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Scene = GamePlayScene.Name;
            // The row without an option applies no words at all, which leaves the status Unknown
            // and adverts off.
            if (option != null)
            {
                Hosting.CommandWords.Apply(o, (option, value!));
            }
        });
        h.Frame();
        Assert.Equal(GamePlayScene.Name, h.Engine.Scenes.ActiveSceneName);
        Assert.Equal(status, ConsentInformation.ConsentStatus);
        Assert.Equal(adverts, AdsPlugin.Instance.CanRequestAds);
    }
}
