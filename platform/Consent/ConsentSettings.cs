/*
 * Turns command line options into the switches that steer ConsentSystem. FromOptions starts from
 * defaults and overwrites only what a recognised option names; an unrecognised value is reported
 * through the warn callback and changes nothing. ConsentSystem reads the result when it starts,
 * when its queued update and form requests run, and before frame updates.
 */
namespace RampRush.Platform.Consent;

/// <summary>Consent settings of a run: from the command line (--consent-region, --reset-consent, --consent-fail, --consent-answer).</summary>
public sealed class ConsentSettings
{
    public ConsentRegion Region { get; set; } = ConsentRegion.Eea;

    public bool ResetAtStart { get; set; }

    public bool FailUpdate { get; set; }

    /// <summary>
    /// Has an effect only once the status is Required, because the form request returns before
    /// checking it otherwise.
    /// </summary>
    public bool FailForm { get; set; }

    public ConsentAutoAnswer AutoAnswer { get; set; } = ConsentAutoAnswer.None;

    public static ConsentSettings FromOptions(EngineOptions o, Action<string>? warn = null)
    {
        // A headless run has nobody to click, so it consents by default; consent-answer below can
        // override this, even back to None.
        var s = new ConsentSettings
        {
            ResetAtStart = o.Flag("reset-consent"),
            AutoAnswer = o.Headless ? ConsentAutoAnswer.Consent : ConsentAutoAnswer.None,
        };
        switch (o.Setting("consent-region")?.ToLowerInvariant())
        {
            case null or "eea" or "eu":
                break;
            case "other" or "none" or "row":
                s.Region = ConsentRegion.Other;
                break;
            case var r:
                warn?.Invoke($"--consent-region: expected eea or other, got {r}");
                break;
        }
        // Names may be combined and blanks are dropped: "Update, ,form" sets both flags, and a
        // missing option gives no parts at all.
        foreach (var part in (o.Setting("consent-fail") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (part.ToLowerInvariant())
            {
                case "update":
                    s.FailUpdate = true;
                    break;
                case "form":
                    s.FailForm = true;
                    break;
                default:
                    warn?.Invoke($"--consent-fail: expected update or form, got {part}");
                    break;
            }
        }
        switch (o.Setting("consent-answer")?.ToLowerInvariant())
        {
            case null:
                break;
            case "consent" or "accept" or "yes":
                s.AutoAnswer = ConsentAutoAnswer.Consent;
                break;
            case "decline" or "no":
                s.AutoAnswer = ConsentAutoAnswer.Decline;
                break;
            case "none" or "manual":
                s.AutoAnswer = ConsentAutoAnswer.None;
                break;
            case var a:
                warn?.Invoke($"--consent-answer: expected consent, decline or none, got {a}");
                break;
        }
        return s;
    }
}
