/*
 * Loads a rewarded advert, keeps it in rewardedAd and shows it on request. Loading and showing are
 * separate steps: a load does not show its advert, and a show with nothing held starts a load
 * instead. The caller's callback runs from inside the network's reward handler, not from the
 * Closed event.
 */
using System.Globalization;
using RampRush.Platform.Ads;

namespace RampRush;

/// <summary>The rewarded format: the result callback is called once, with true, when the reward is earned.</summary>
public sealed class RewardedAdManager
{
    public RewardedAd? rewardedAd;

    public void PrintStatus(string msg) => AdsLog.Print(msg);

    public void RequestAndLoadRewardedAd(string identifier, AdRequest request)
    {
        PrintStatus("Requesting Rewarded ad.");
        RewardedAd.Load(identifier, request, (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Rewarded ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("Rewarded ad failed to load.");
                return;
            }
            PrintStatus("Rewarded ad loaded.");
            rewardedAd = ad;
            ad.Opened += () =>
            {
                PrintStatus("Rewarded ad opening.");
                Scenes.Audio.EventSounds.AdJingle();
            };
            ad.Closed += () => PrintStatus("Rewarded ad closed.");
            ad.ImpressionRecorded += () => PrintStatus("Rewarded ad recorded an impression.");
            ad.Clicked += () => PrintStatus("Rewarded ad recorded a click.");
            ad.FailedToShow += e => PrintStatus("Rewarded ad failed to show with error: " + e.GetMessage());
            ad.Paid += v => PrintStatus(AdsLog.PaidLine("Rewarded ad received a paid event.", v));
        });
    }

    /// <summary>
    /// The callback may be null. It is never called with false, so a caller must not wait for an
    /// answer when the advert is closed without a reward.
    /// </summary>
    public void ShowRewardedAd(Action<bool>? OnRewardCloseAction)
    {
        if (rewardedAd != null)
        {
            rewardedAd.Show(reward =>
            {
                PrintStatus("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
                OnRewardCloseAction?.Invoke(true);
            });
            return;
        }
        // Without a loaded advert the account's own unit is asked for, whatever the test switch says.
        RequestAndLoadRewardedAd(AdsIdsData.RewardedAdID, AdsPlugin.Instance.CreateAdRequest());
        // The callback is not kept for the load just started, so the caller has to ask again,
        // passing it anew, once an advert is held.
        PrintStatus("Rewarded ad is not ready yet.");
    }
}
