namespace RampRush;

/// <summary>
/// The four remote switches that decide whether a menu transition shows an interstitial. False
/// until the remote configuration has been read in this run (the values fetched in a run take
/// effect in the next one).
/// </summary>
public static class RemoteConfigDataContainer
{
    public const string MainMenuToGarageAdKey = "MainMenuToGarageAd";
    public const string GarageToModeSelectionAdKey = "GarageToModeSelectionAd";
    public const string ModeSelectionToLevelSelectionAdKey = "ModeSelectionToLevelSelectionAd";
    public const string LevelSelectionToGamePlayAdKey = "LevelSelectionToGamePlayAd";

    public static bool MainMenuToGarageAd = false;
    public static bool GarageToModeSelectionAd = false;
    public static bool ModeSelectionToLevelSelectionAd = false;
    public static bool LevelSelectionToGamePlayAd = false;

    static void ResetStatics()
    {
        MainMenuToGarageAd = false;
        GarageToModeSelectionAd = false;
        ModeSelectionToLevelSelectionAd = false;
        LevelSelectionToGamePlayAd = false;
    }
}
