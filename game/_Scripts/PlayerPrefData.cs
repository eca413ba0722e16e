using RampRush.Platform;
using RampRush.Platform.Storage;

namespace RampRush;

/// <summary>
/// The one place that names the store keys of the player's progress and settings. It holds no
/// state and caches nothing: every get is one store read, every set one store write.
/// </summary>
/// <remarks>
/// The classic menu keeps keys of its own, written directly by that screen:
/// "Vehical0" and "Vehical" + n (int, classic ownership, separate from "CurrentPurchaseVehical" + n),
/// "FirstTime" (int, classic first-run marker; on 0 the classic menu writes 1 and 100 coins),
/// "UserEarning" (the shared coin balance), "PassLevel" (int, highest open classic level, read only),
/// "CurrentCar" and "CurrentLevel" (int, written, never read), "RewardType" (string "500Coins").
/// </remarks>
public static class PlayerPrefData
{
    public const string CareerMode = "CareerMode";
    public const string GTMode = "GTMode";

    private static PreferencesStore Store => Engine.Current?.Prefs ?? throw new InvalidOperationException("no application run");

    public static string CurrentMODE
    {
        get => Store.GetString("CurrentMODE", "NONE");
        set => Store.SetString("CurrentMODE", value);
    }

    public static int Clear_CAREER_MODE_LEVEL
    {
        get => Store.GetInt("ClearCareerModeLevel", 0);
        set => Store.SetInt("ClearCareerModeLevel", value);
    }

    public static int Clear_GT_STUNT_MODE_LEVEL
    {
        get => Store.GetInt("ClearGtStuntLevel", 0);
        set => Store.SetInt("ClearGtStuntLevel", value);
    }

    public static int Current_CAREER_MODE_LEVEL
    {
        get => Store.GetInt("CurrentCareerModeLevel", 0);
        set => Store.SetInt("CurrentCareerModeLevel", value);
    }

    public static int Current_GT_STUNT_MODE_LEVEL
    {
        get => Store.GetInt("CurrentGtStuntLevel", 0);
        set => Store.SetInt("CurrentGtStuntLevel", value);
    }

    public static int User_Earning
    {
        get => Store.GetInt("UserEarning", 0);
        set => Store.SetInt("UserEarning", value);
    }

    /// <summary>
    /// Credits coins: the one way every reward reaches the balance. The sum stops at the largest
    /// (or smallest) int instead of wrapping round; returns the new balance.
    /// </summary>
    public static int Add_User_Earning(int amount)
    {
        long sum = (long)User_Earning + amount;
        int balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        User_Earning = balance;
        return balance;
    }

    /// <summary>Selected vehicle; note the lower-case first letter of the key.</summary>
    public static int CurrentVehical
    {
        get => Store.GetInt("currentVehical", 0);
        set => Store.SetInt("currentVehical", value);
    }

    public static int Vehical_Controls
    {
        get => Store.GetInt("Vehical_Controls", 0);
        set => Store.SetInt("Vehical_Controls", value);
    }

    public static int FirstTimeGameStart
    {
        get => Store.GetInt("FirstTimeGameRun", 0);
        set => Store.SetInt("FirstTimeGameRun", value);
    }

    public static float MusicSliderValue
    {
        get => Store.GetFloat("MusicSliderValue", 0.5f);
        set => Store.SetFloat("MusicSliderValue", value);
    }

    public static float SoundSliderValue
    {
        get => Store.GetFloat("SoundSliderValue", 0.5f);
        set => Store.SetFloat("SoundSliderValue", value);
    }

    public static int WatchVideo_CareerMode_Button
    {
        get => Store.GetInt("WatchVideo_CareerMode_Button", 0);
        set => Store.SetInt("WatchVideo_CareerMode_Button", value);
    }

    public static int WatchVideo_GT_Mode_Button
    {
        get => Store.GetInt("WatchVideo_GT_Mode_Button", 0);
        set => Store.SetInt("WatchVideo_GT_Mode_Button", value);
    }

    /// <summary>Writing vehicle index n marks vehicle n as owned.</summary>
    public static int Unlock_Current_Vehical
    {
        set => Store.SetInt(OwnershipKey(value), 1);
    }

    /// <summary>True when vehicle <paramref name="Value"/> is owned (any non-zero stored value).</summary>
    public static bool CheckCurrentVehical_Lock_Or_NOT(int Value) => Store.GetInt(OwnershipKey(Value), 0) != 0;

    private static string OwnershipKey(int n) => "CurrentPurchaseVehical" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
