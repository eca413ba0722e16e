namespace RampRush.Platform.Consent;

/// <summary>The player's stored answer.</summary>
public sealed record ConsentDecision(bool Personalised, bool DeviceStorage, string DecidedAtUtc);
