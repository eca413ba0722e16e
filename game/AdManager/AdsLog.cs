using RampRush.Platform;

namespace RampRush;

/// <summary>The plugin's diagnostics: gated lines go through <see cref="Print"/>, a few are always written.</summary>
internal static class AdsLog
{
    internal static void Print(string msg)
    {
        if (AdsPluginDetails.CanShowLogs)
        {
            Engine.Current?.Log.Info(msg);
        }
    }

    internal static void Always(string msg) => Engine.Current?.Log.Info(msg);

    internal static void Error(string msg) => Engine.Current?.Log.Error(msg);

    internal static string PaidLine(string text, Platform.Ads.AdValue v) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", text, v.CurrencyCode, v.Value);
}
