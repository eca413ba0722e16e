using RampRush.Platform.Hosting;

namespace RampRush.Platform.Consent;

/// <summary>Consent settings of a run: from the command line (--consent-region, --reset-consent, --consent-fail, --consent-answer).</summary>
public sealed class ConsentSettings
{
    /// <summary>Where the player is; unset: the EEA, where a form is required.</summary>
    public ConsentRegion? Region { get; set; }

    public bool ResetAtStart { get; set; }

    public bool FailUpdate { get; set; }

    /// <summary>
    /// Has an effect only once the status is Required, because the form request returns before
    /// checking it otherwise.
    /// </summary>
    public bool FailForm { get; set; }

    /// <summary>How the form answers itself; unset: not at all (<see cref="ForRun"/> makes it consent in headless runs).</summary>
    public ConsentAutoAnswer? AutoAnswer { get; set; }

    /// <summary>Whether the command line settles the consent (gives the answer or the region), so a run can start past the consent screen.</summary>
    public bool Settled => AutoAnswer != null || Region != null;

    /// <summary>The consent's command-line options.</summary>
    public static IReadOnlyList<CommandOption> Options { get; } =
    [
        CommandOption.With<ConsentSettings>("consent-region", "R", "eea (a consent form is required, default) or other (none is)", OptionChecks.OneOf("eea", "other"),
            (s, v) => s.Region = v.Equals("other", StringComparison.OrdinalIgnoreCase) ? ConsentRegion.Other : ConsentRegion.Eea),
        CommandOption.Flag<ConsentSettings>("reset-consent", "forget the stored consent answer", s => s.ResetAtStart = true),
        CommandOption.With<ConsentSettings>("consent-fail", "WHAT", "update|form: the consent step fails", OptionChecks.OneOf("update", "form"),
            (s, v) =>
            {
                if (v.Equals("update", StringComparison.OrdinalIgnoreCase))
                {
                    s.FailUpdate = true;
                }
                else
                {
                    s.FailForm = true;
                }
            }),
        CommandOption.With<ConsentSettings>("consent-answer", "A", "consent|decline|none: how the form answers itself (headless default: consent)", OptionChecks.OneOf("consent", "decline", "none"),
            (s, v) => s.AutoAnswer = v.ToLowerInvariant() switch
            {
                "consent" => ConsentAutoAnswer.Consent,
                "decline" => ConsentAutoAnswer.Decline,
                _ => ConsentAutoAnswer.None,
            }),
    ];

    /// <summary>The settings a run's consent platform gets: an answer left unset consents in a headless run, and waits for the player in a window.</summary>
    public ConsentSettings ForRun(bool headless) => new()
    {
        Region = Region,
        ResetAtStart = ResetAtStart,
        FailUpdate = FailUpdate,
        FailForm = FailForm,
        AutoAnswer = AutoAnswer ?? (headless ? ConsentAutoAnswer.Consent : ConsentAutoAnswer.None),
    };
}
