namespace RampRush.Platform.Consent;

public static class ConsentForm
{
    /// <summary>Shows the consent dialog when the status is required; the callback gets an error or null.</summary>
    public static void LoadAndShowConsentFormIfRequired(Action<ConsentError?>? done) => ConsentSystem.Current.LoadAndShowFormIfRequired(done);
}
