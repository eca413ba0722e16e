/*
 * Takes the game through its consent screen with a chosen region, answer or injected failure, then
 * checks the stored decision, the number of forms shown and whether adverts may be requested.
 * StartupRig.Start stops short of the startup scene and ToStartup runs on to it, so a test that
 * answers the form by hand does so between the two. The answer "none" leaves the form open for
 * those clicks.
 */
using RampRush.Platform.Consent;
using RampRush.Scenes.Startup;

namespace RampRush.Game.Tests.Ads;

public sealed class ConsentTests
{
    [Theory]
    // region, answer      -> form shown, status, personalised (null: no decision stored)
    [InlineData("other", "consent", false, ConsentStatus.NotRequired, null)]
    [InlineData("eea", "consent", true, ConsentStatus.Obtained, true)]
    [InlineData("eea", "decline", true, ConsentStatus.Obtained, false)]
    public void TheConsentScreenGoesOnWhenAdvertsMayBeRequested(string region, string answer, bool form, ConsentStatus status, bool? personalised)
    {
        using var h = StartupRig.Start(settings: [("consent-region", region), ("consent-answer", answer)]);
        h.ToStartup();
        var consent = h.Engine.GetSystem<ConsentSystem>()!;
        Assert.Equal(form ? 1 : 0, consent.FormsShown);
        Assert.Equal(status, consent.Status);
        // A region that needs no consent stores no decision, so the null here is distinct from a
        // stored refusal of personalised adverts.
        Assert.Equal(personalised, consent.Decision?.Personalised);
        Assert.True(AdsPlugin.Instance.CanRequestAds);
    }

    [Fact]
    public void The_answer_is_stored_and_reused_until_reset()
    {
        // The three hosts share this directory, which is how the answer carries over; each one is
        // disposed before the next starts.
        var dir = StartupRig.NewDataDir();
        using (var first = StartupRig.Start(dir, settings: ("consent-answer", "none")))
        {
            Assert.True(first.Until(() => first.Find("ConsentForm") != null, 2));
            first.Click("ConsentForm/ConsentMain/ConsentManage");
            // The purpose starts switched on, so one click turns it off; the label confirms this
            // before the choice is confirmed.
            first.Click("ConsentForm/ConsentManagePanel/ConsentPurposePersonalised");
            Assert.EndsWith("Off", first.Text("ConsentForm/ConsentManagePanel/ConsentPurposePersonalised/Text"));
            first.Click("ConsentForm/ConsentManagePanel/ConsentConfirm");
            first.ToStartup();
            Assert.False(first.Engine.GetSystem<ConsentSystem>()!.Decision!.Personalised);
        }
        using (var second = StartupRig.Start(dir, settings: ("consent-answer", "none")))
        {
            Assert.Equal(ConsentStatus.Obtained, second.Engine.GetSystem<ConsentSystem>()!.Status); // known before the update
            second.ToStartup();
            Assert.Equal(0, second.Engine.GetSystem<ConsentSystem>()!.FormsShown);
        }
        using (var third = StartupRig.Start(dir, settings: [("consent-answer", "none"), ("reset-consent", "1")]))
        {
            Assert.True(third.Until(() => third.Find("ConsentForm") != null, 2));
            Assert.Equal(ConsentScene.Name, third.Scene());
            // The facade may not exist yet on the consent screen, and that counts as not being
            // able to request adverts.
            Assert.False(AdsPlugin.Instance is { } ads && ads.CanRequestAds);
        }
    }

    /// <summary>
    /// Both failures leave the form count at 0: a form that fails to show is not counted as shown.
    /// </summary>
    [Theory]
    [InlineData("update", 0)]
    [InlineData("form", 0)]
    public void A_failed_consent_step_still_goes_on_and_writes_one_error(string fail, int forms)
    {
        using var h = StartupRig.Start(settings: ("consent-fail", fail));
        h.ToStartup();
        var consent = h.Engine.GetSystem<ConsentSystem>()!;
        Assert.Equal(forms, consent.FormsShown);
        Assert.Single(h.Engine.Log.Snapshot(), l => l.Contains("injected failure"));
        Assert.False(AdsPlugin.Instance.CanRequestAds);
        // A failed step also drops the launch advert, so the startup scene has none to wait for.
        Assert.False(AdsPluginDetails.ShowLaunchAppopenAd);
    }

    [Fact]
    public void The_form_blocks_the_screen_until_answered()
    {
        using var h = StartupRig.Start(settings: ("consent-answer", "none"));
        Assert.True(h.Until(() => h.Find("ConsentForm") != null, 2));
        // Two seconds without an answer must not move the game on; the click on accept below does
        // that.
        h.Seconds(2);
        Assert.Equal(ConsentScene.Name, h.Scene());
        h.Click("ConsentForm/ConsentMain/ConsentAccept");
        h.ToStartup();
        Assert.True(h.Engine.GetSystem<ConsentSystem>()!.Decision!.Personalised);
    }
}
