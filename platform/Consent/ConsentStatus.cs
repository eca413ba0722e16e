/*
 * Status starts as Unknown; only Obtained and NotRequired permit advert requests.
 */
namespace RampRush.Platform.Consent;

public enum ConsentStatus
{
    Unknown,
    Required,
    NotRequired,
    Obtained,
}
