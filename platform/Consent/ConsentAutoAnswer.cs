namespace RampRush.Platform.Consent;

/// <summary>What an unattended run answers when the form comes up.</summary>
public enum ConsentAutoAnswer
{
    /// <summary>Nobody answers: the form waits for a click.</summary>
    None,
    Consent,
    Decline,
}
