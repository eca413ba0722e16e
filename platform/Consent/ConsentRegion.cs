namespace RampRush.Platform.Consent;

/// <summary>Where the player is, as far as consent rules go.</summary>
public enum ConsentRegion
{
    /// <summary>A region where a consent form is required before adverts (the European Economic Area).</summary>
    Eea,

    /// <summary>Anywhere else: no form is required.</summary>
    Other,
}
