namespace RampRush.Platform.Consent;

public sealed class ConsentRequestParameters
{
    /// <summary>Whether the user is tagged as under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }
}
