using System.Globalization;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Storage;

namespace RampRush.Scenes.Stunts;

/// <summary>What a finished run changed in the level's records.</summary>
public readonly record struct RunRecord(float Seconds, int Stunts, Medal Medal, bool NewBestTime, bool NewBestStunts, bool NewMedal);

/// <summary>
/// The player's bests per level, under keys of their own beside the progress keys:
/// "BestTime_" + mode + "_" + index (float, seconds), "BestStunt_" + mode + "_" + index (int) and
/// "Medal_" + mode + "_" + index (int: 0 none, 1 bronze, 2 silver, 3 gold), with mode
/// "CareerMode" or "GTMode" and the zero-based level index. A missing key means no finished run yet.
/// </summary>
public static class StuntRecords
{
    private static PreferencesStore Store => Engine.Current?.Prefs ?? throw new InvalidOperationException("no application run");

    public static string BestTimeKey(string mode, int index) => BestTimeKey(mode, index.ToString(CultureInfo.InvariantCulture));

    public static string BestStuntKey(string mode, int index) => BestStuntKey(mode, index.ToString(CultureInfo.InvariantCulture));

    public static string MedalKey(string mode, int index) => MedalKey(mode, index.ToString(CultureInfo.InvariantCulture));

    /// <summary>The keys of a level named by text rather than number (a player's level, by its content hash: "BestTime_Custom_" + hash).</summary>
    public static string BestTimeKey(string mode, string level) => "BestTime_" + mode + "_" + level;

    public static string BestStuntKey(string mode, string level) => "BestStunt_" + mode + "_" + level;

    public static string MedalKey(string mode, string level) => "Medal_" + mode + "_" + level;

    /// <summary>The best finish time, or null before the first finish.</summary>
    public static float? BestTime(string mode, int index) => BestTime(mode, index.ToString(CultureInfo.InvariantCulture));

    public static float? BestTime(string mode, string level)
    {
        float t = Store.GetFloat(BestTimeKey(mode, level), 0);
        return t > 0 && float.IsFinite(t) ? t : null;
    }

    public static int BestStunts(string mode, int index) => BestStunts(mode, index.ToString(CultureInfo.InvariantCulture));

    public static int BestStunts(string mode, string level) => Math.Max(0, Store.GetInt(BestStuntKey(mode, level), 0));

    public static Medal MedalOf(string mode, int index) => MedalOf(mode, index.ToString(CultureInfo.InvariantCulture));

    public static Medal MedalOf(string mode, string level) => (Medal)Math.Clamp(Store.GetInt(MedalKey(mode, level), 0), 0, 3);

    /// <summary>
    /// Records a finished run of level <paramref name="index"/> of <paramref name="mode"/>: a faster
    /// time, a higher stunt score and a better medal replace the stored ones, all in one commit.
    /// </summary>
    public static RunRecord Record(string mode, int index, float seconds, int stunts, MedalTimes? medals) =>
        Record(mode, index.ToString(CultureInfo.InvariantCulture), seconds, stunts, medals);

    /// <summary>Records a finished run of the level named <paramref name="index"/> (see <see cref="BestTimeKey(string, string)"/>).</summary>
    public static RunRecord Record(string mode, string index, float seconds, int stunts, MedalTimes? medals)
    {
        var medal = medals?.For(seconds) ?? Medal.None;
        var oldTime = BestTime(mode, index);
        int oldStunts = BestStunts(mode, index);
        var oldMedal = MedalOf(mode, index);
        bool bestTime = oldTime is not { } t || seconds < t;
        bool bestStunts = stunts > oldStunts;
        bool newMedal = medal > oldMedal;
        var store = Store;
        store.BeginBatch();
        try
        {
            if (bestTime)
            {
                store.SetFloat(BestTimeKey(mode, index), seconds);
            }
            if (bestStunts)
            {
                store.SetInt(BestStuntKey(mode, index), stunts);
            }
            if (newMedal)
            {
                store.SetInt(MedalKey(mode, index), (int)medal);
            }
        }
        finally
        {
            store.EndBatch();
        }
        return new RunRecord(seconds, stunts, medal, bestTime && oldTime is not null, bestStunts && oldStunts > 0, newMedal);
    }

    /// <summary>Medals won over the first <paramref name="levelsPerMode"/> levels of both modes, by kind.</summary>
    public static (int Gold, int Silver, int Bronze) Totals(int levelsPerMode)
    {
        int g = 0, s = 0, b = 0;
        foreach (var mode in new[] { PlayerPrefData.CareerMode, PlayerPrefData.GTMode })
        {
            for (int i = 0; i < levelsPerMode; i++)
            {
                switch (MedalOf(mode, i))
                {
                    case Medal.Gold: g++; break;
                    case Medal.Silver: s++; break;
                    case Medal.Bronze: b++; break;
                }
            }
        }
        return (g, s, b);
    }
}
