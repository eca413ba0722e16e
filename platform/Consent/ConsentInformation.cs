/*
 * Forwards each call to the current ConsentSystem, so nothing is cached here and each member
 * throws InvalidOperationException when no engine is running.
 */
namespace RampRush.Platform.Consent;

/// <summary>The consent service as game code calls it.</summary>
public static class ConsentInformation
{
    public static ConsentStatus ConsentStatus => ConsentSystem.Current.Status;

    public static bool CanRequestAds() => ConsentSystem.Current.CanRequestAds;

    public static void Update(ConsentRequestParameters parameters, Action<ConsentError?>? done) => ConsentSystem.Current.Update(parameters, done);

    public static void Reset() => ConsentSystem.Current.Reset();
}
