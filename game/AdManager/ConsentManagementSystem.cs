using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Consent;

namespace RampRush;

/// <summary>
/// The consent screen: switches advert events to the main thread, asks for consent (showing the
/// form when one is required) and loads the next scene when the flow allows adverts or fails.
/// </summary>
public sealed class ConsentManagementSystem : Behaviour
{
    protected override void OnStart()
    {
        AdNetwork.RaiseEventsOnMainThread = true;
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(ConsentError? consentError)
    {
        if (consentError != null)
        {
            initilize();
            Engine.Log.Error(consentError.Message);
            return;
        }
        ConsentForm.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError != null)
            {
                initilize();
                Engine.Log.Error(formError.Message);
                return;
            }
            if (ConsentInformation.CanRequestAds())
            {
                initilize();
            }
        });
    }

    public void initilize() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
}
