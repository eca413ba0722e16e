/*
 * Checks how PlayerPrefData's static properties map to keys in the current engine's preference
 * store, and that game types with reassignable static state offer a way to reset it. The
 * constructor builds an engine with its own store and makes it current, which has to happen before
 * a property or Engine.Current is used. The store tests then write through one side and read
 * through the other: property to key, and key to property. The last test touches no preferences
 * and inspects the game assembly by reflection.
 */
using System.Reflection;
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Logging;
using RampRush.Platform.Storage;

namespace RampRush.Game.Tests.Store;

public sealed class PlayerPrefDataTests : IDisposable
{
    private readonly Engine _engine;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so values written by one case
    /// do not reach the next.
    /// </summary>
    public PlayerPrefDataTests()
    {
        _engine = new Engine(new EngineOptions { LogFile = null, EchoLog = false }, new DebugLog(null, false), new PreferencesStore(null), new SilentAudioBackend());
        _engine.MakeCurrent();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void An_empty_store_reads_every_default()
    {
        Assert.Equal("NONE", PlayerPrefData.CurrentMODE);
        Assert.Equal(0.5f, PlayerPrefData.MusicSliderValue);
        Assert.Equal(0.5f, PlayerPrefData.SoundSliderValue);
        int[] ints =
        [
            PlayerPrefData.Clear_CAREER_MODE_LEVEL, PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL, PlayerPrefData.Current_CAREER_MODE_LEVEL,
            PlayerPrefData.Current_GT_STUNT_MODE_LEVEL, PlayerPrefData.User_Earning, PlayerPrefData.CurrentVehical, PlayerPrefData.Vehical_Controls,
            PlayerPrefData.FirstTimeGameStart, PlayerPrefData.WatchVideo_CareerMode_Button, PlayerPrefData.WatchVideo_GT_Mode_Button,
        ];
        Assert.All(ints, v => Assert.Equal(0, v));
        // True means owned, whatever the name suggests: the cases below get true once the
        // vehicle's key holds a non-zero value.
        Assert.False(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(0));
    }

    /// <summary>
    /// The rows hold delegates that run inside the test, not while the table is built, so
    /// Engine.Current! resolves to the engine that the constructor has just made current. Setting
    /// Unlock_Current_Vehical = 12 stores 1 under "CurrentPurchaseVehical12": the number is
    /// appended in decimal, which keeps 3 and 30 apart. The row for the selected vehicle writes
    /// "CurrentVehical" and expects 0, because the property reads "currentVehical" and keys are
    /// case-sensitive.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Cases => new()
    {
        { "vehicles 3 and 30 have distinct keys", () => PlayerPrefData.Unlock_Current_Vehical = 3, () => PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(3) && !PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(30) },
        { "any non-zero value counts as owned", () => Engine.Current!.Prefs.SetInt("CurrentPurchaseVehical5", 7), () => PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(5) },
        { "vehicle 12's key ends in the digits 1 and 2", () => PlayerPrefData.Unlock_Current_Vehical = 12, () => Engine.Current!.Prefs.GetInt("CurrentPurchaseVehical12") == 1 },
        { "the selected vehicle's key starts lower-case", () => Engine.Current!.Prefs.SetInt("CurrentVehical", 4), () => PlayerPrefData.CurrentVehical == 0 },
        { "a mode string reads back exactly", () => PlayerPrefData.CurrentMODE = "CareerMode", () => PlayerPrefData.CurrentMODE == "CareerMode" },
        { "a mode differing in case matches neither mode", () => PlayerPrefData.CurrentMODE = "careermode", () => PlayerPrefData.CurrentMODE is not ("CareerMode" or "GTMode") },
        { "classic and garage ownership are independent", () => Engine.Current!.Prefs.SetInt("Vehical2", 1), () => !PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(2) },
        { "two reads see the latest write", () => { PlayerPrefData.User_Earning = 5; PlayerPrefData.User_Earning = 9; }, () => PlayerPrefData.User_Earning == 9 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Store_layout(string name, Action write, Func<bool> check)
    {
        write();
        Assert.True(check(), name);
    }

    /// <summary>Every property, the key it owns and a value of the key's type that is not its default.</summary>
    public static TheoryData<string, string, object> Keys => new()
    {
        { nameof(PlayerPrefData.CurrentMODE), "CurrentMODE", "GTMode" },
        { nameof(PlayerPrefData.Clear_CAREER_MODE_LEVEL), "ClearCareerModeLevel", 3 },
        { nameof(PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL), "ClearGtStuntLevel", 4 },
        { nameof(PlayerPrefData.Current_CAREER_MODE_LEVEL), "CurrentCareerModeLevel", 5 },
        { nameof(PlayerPrefData.Current_GT_STUNT_MODE_LEVEL), "CurrentGtStuntLevel", 6 },
        { nameof(PlayerPrefData.User_Earning), "UserEarning", 750 },
        { nameof(PlayerPrefData.CurrentVehical), "currentVehical", 2 },
        { nameof(PlayerPrefData.Vehical_Controls), "Vehical_Controls", 1 },
        { nameof(PlayerPrefData.FirstTimeGameStart), "FirstTimeGameRun", 1 },
        { nameof(PlayerPrefData.MusicSliderValue), "MusicSliderValue", 0.2f },
        { nameof(PlayerPrefData.SoundSliderValue), "SoundSliderValue", 0.9f },
        { nameof(PlayerPrefData.WatchVideo_CareerMode_Button), "WatchVideo_CareerMode_Button", 1 },
        { nameof(PlayerPrefData.WatchVideo_GT_Mode_Button), "WatchVideo_GT_Mode_Button", 1 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_property_reads_and_writes_only_its_own_key_with_its_type(string property, string key, object value)
    {
        var prefs = Engine.Current!.Prefs;
        var p = typeof(PlayerPrefData).GetProperty(property)!;
        // Taken before the write, so the loop below can tell whether setting one property
        // disturbed another.
        var defaults = Keys.ToDictionary(row => (string)row[0], row => typeof(PlayerPrefData).GetProperty((string)row[0])!.GetValue(null));

        p.SetValue(null, value);
        // The fallbacks -1 and "missing" differ from the values in the table, so a property that
        // wrote under another key shows up here instead of matching by chance.
        object? raw = value switch
        {
            int => prefs.GetInt(key, -1),
            float => prefs.GetFloat(key, -1f),
            _ => prefs.GetString(key, "missing"),
        };
        Assert.Equal(value, raw);
        foreach (var (other, d) in defaults.Where(kv => kv.Key != property))
        {
            Assert.Equal(d, typeof(PlayerPrefData).GetProperty(other)!.GetValue(null));
        }

        // and a value put under the key by anyone else is what the property reads
        switch (value)
        {
            case int i:
                // A value different from the one just set (3 becomes 13) proves that the property
                // goes back to the store instead of remembering what it was given.
                prefs.SetInt(key, i + 10);
                Assert.Equal(i + 10, p.GetValue(null));
                break;
            case float f:
                prefs.SetFloat(key, f / 2);
                Assert.Equal(f / 2, p.GetValue(null));
                break;
            default:
                prefs.SetString(key, "CareerMode");
                Assert.Equal("CareerMode", p.GetValue(null));
                break;
        }
    }

    [Fact]
    public void Every_game_type_with_mutable_static_state_can_be_reset_for_a_new_run()
    {
        var missing = new List<string>();
        foreach (var t in typeof(GameApp).Assembly.GetTypes())
        {
            // Closures and other types made by the compiler cannot declare a reset method, so they
            // are left out.
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || t.Name.Contains('<'))
            {
                continue;
            }
            // && binds tighter than ||, so a field is kept in two cases: an ordinary field that is
            // neither const nor readonly, or the backing field of an auto-property that has a
            // setter. The next filter drops fields marked as compiler-generated but spares backing
            // fields, which carry that mark as well.
            var mutable = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<') || f.Name.Contains("k__BackingField") && !IsGetOnly(t, f))
                .Where(f => !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || f.Name.Contains("k__BackingField"))
                .ToList();
            // The reset method must be static, take no parameters and be declared on the type
            // itself, since this lookup does not return static methods of a base class. Only its
            // presence is checked.
            if (mutable.Count > 0 && t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            {
                missing.Add($"{t.FullName}: {string.Join(", ", mutable.Select(f => f.Name))}");
            }
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Takes the property name from between the angle brackets: "&lt;Score&gt;k__BackingField"
    /// gives "Score". A private setter still counts as a setter, and a field whose property is not
    /// found is treated as mutable.
    /// </summary>
    private static bool IsGetOnly(Type t, FieldInfo backing)
    {
        var name = backing.Name[1..backing.Name.IndexOf('>')];
        var p = t.GetProperty(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        return p != null && p.SetMethod == null;
    }
}
