/*
 * Drives the consent flow on a headless host: an update finds out whether the player must be
 * asked, the form is then shown if required, and the decision is kept in the data folder for later
 * runs. Results arrive through callbacks, so the tests advance frames before they check status and
 * errors. Starting twice with one folder stands for two runs of the game; the last test needs no
 * host and checks how options become settings.
 */
using RampRush.Platform.Consent;
using RampRush.Platform.Hosting;

namespace RampRush.Platform.Tests.Consent;

public sealed class ConsentSystemTests
{
    /// <summary>
    /// The caller owns the host and must dispose it before starting again with the same folder.
    /// </summary>
    private static (HeadlessHost Host, ConsentSystem Consent) Start(string dir, ConsentSettings settings)
    {
        var host = HeadlessHost.Fresh(new TestGame(new Scenes.SceneDefinition("Test", _ => { })), dir);
        return (host, host.Engine.AddSystem(new ConsentSystem(host.Engine, settings)));
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "ramprush-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void An_eea_player_answers_once_and_later_runs_know_the_answer()
    {
        var dir = NewDir();
        var (host, consent) = Start(dir, new ConsentSettings());
        using (host)
        {
            Assert.Equal(ConsentStatus.Unknown, consent.Status);
            // Starts as an error so that the null check below passes only if the callback really
            // ran and reported success.
            ConsentError? updateError = new(0, "not called");
            consent.Update(new ConsentRequestParameters(), e => updateError = e);
            host.Frame();
            Assert.Null(updateError);
            Assert.Equal(ConsentStatus.Required, consent.Status);
            Assert.False(consent.CanRequestAds);

            int done = 0;
            consent.LoadAndShowFormIfRequired(e => done++);
            host.Frames(3);
            // With no automatic answer set, the form stays open and the callback waits for the
            // click.
            Assert.Equal(0, done);
            host.Click("ConsentForm/ConsentMain/ConsentDecline");
            host.Frame();
            Assert.Equal(1, done);
            Assert.Equal(ConsentStatus.Obtained, consent.Status);
            Assert.True(consent.CanRequestAds);
            Assert.Null(host.Find("ConsentForm"));
        }
        var (later, again) = Start(dir, new ConsentSettings());
        using (later)
        {
            Assert.Equal(ConsentStatus.Obtained, again.Status);
            // Declining is an answer too: the status is Obtained and ads may be requested, but
            // both permissions are stored as false.
            Assert.Equal((false, false), (again.Decision!.Personalised, again.Decision.DeviceStorage));
            again.Reset();
            Assert.Equal(ConsentStatus.Unknown, again.Status);
            Assert.False(File.Exists(Path.Combine(dir, ConsentSystem.FileName)));
        }
    }

    /// <summary>
    /// The automatic answer is set in all four rows, yet only the last gets as far as a form: the
    /// first region needs none, a failed update leaves the status Unknown, and a failed form leaves
    /// it Required.
    /// </summary>
    [Theory]
    [InlineData(ConsentRegion.Other, false, false, ConsentStatus.NotRequired, 0)]
    [InlineData(ConsentRegion.Eea, true, false, ConsentStatus.Unknown, 0)]
    [InlineData(ConsentRegion.Eea, false, true, ConsentStatus.Required, 0)]
    [InlineData(ConsentRegion.Eea, false, false, ConsentStatus.Obtained, 1)]
    public void Regions_and_injected_failures(ConsentRegion region, bool failUpdate, bool failForm, ConsentStatus status, int forms)
    {
        var (host, consent) = Start(NewDir(), new ConsentSettings { Region = region, FailUpdate = failUpdate, FailForm = failForm, AutoAnswer = ConsentAutoAnswer.Consent });
        using (host)
        {
            var errors = new List<string>();
            consent.Update(new ConsentRequestParameters(), e =>
            {
                if (e != null)
                {
                    errors.Add("update");
                    // Without this return the form would be requested after a failed update and
                    // could add a second error.
                    return;
                }
                consent.LoadAndShowFormIfRequired(f =>
                {
                    if (f != null)
                    {
                        errors.Add("form");
                    }
                });
            });
            host.Frames(5);
            Assert.Equal(status, consent.Status);
            Assert.Equal(forms, consent.FormsShown);
            Assert.Equal(failUpdate ? ["update"] : failForm ? ["form"] : [], errors);
        }
    }

    [Fact]
    public void Settings_come_from_the_command_line()
    {
        var o = new EngineOptions { Headless = true };
        Assert.Empty(CommandLine.Apply(o, ConsentSettings.Options, "--consent-region", "other", "--consent-fail", "update", "--consent-fail", "form", "--reset-consent"));
        var s = o.Get<ConsentSettings>().ForRun(o.Headless);
        // No automatic answer was given on the command line: Consent comes from ForRun in a
        // headless run, while the windowed case below stays at None.
        Assert.Equal(((ConsentRegion?)ConsentRegion.Other, true, true, true, (ConsentAutoAnswer?)ConsentAutoAnswer.Consent), (s.Region, s.FailUpdate, s.FailForm, s.ResetAtStart, s.AutoAnswer));
        Assert.True(o.Get<ConsentSettings>().Settled);
        Assert.Equal(ConsentAutoAnswer.None, new ConsentSettings().ForRun(headless: false).AutoAnswer);
        Assert.False(new ConsentSettings().Settled);
    }
}
