/*
 * Drives a real menu or level to the moment at which a clip should sound, then inspects the plays
 * the headless audio recorded. The Moments table is the centre: its keys are the theory rows, its
 * values perform the action, and a reflection test holds the keys equal to the clips GameClips can
 * make minus those the sound manager keeps in fields. One-shot clips are judged by their recorded
 * plays, loops by the present volume of their source.
 */
using System.Numerics;
using System.Reflection;
using RampRush.Game.Tests.GamePlay;
using RampRush.Game.Tests.Menu;
using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Audio;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.Audio;

/// <summary>
/// Every clip the game synthesises beyond the sound manager's own clip fields is heard at its
/// moment: each has a scenario below that plays it, at the effects volume the player chose.
/// </summary>
public sealed class EventSoundTests
{
    /// <summary>
    /// Below 1 on purpose of the upper checks: a clip played at full volume, ignoring the slider,
    /// would exceed 0.8 and fail.
    /// </summary>
    private const float Effects = 0.8f;

    /// <summary>Clip name, and how a player gets to hear it.</summary>
    private static readonly Dictionary<string, Action<HeadlessHost>> Moments = new()
    {
        ["Fail"] = h => h.DropInto(GamePlayManager.instance.Tagged(LevelBuilder.FailTag).First()),
        ["LevelComplete"] = h => Assert.True(h.Until(() => GamePlayManager.instance.Level_Complete_Parent.ActiveSelf, 150)),
        ["EngineLoop"] = h => h.Seconds(1),
        ["EngineRasp"] = h => h.Seconds(2),
        ["Wind"] = h => h.Seconds(4),
        ["Landing"] = Drop,
        ["Scrape"] = Drop,
        ["TyreScreech"] = Slide,
        ["Purchase"] = Buy,
        ["AdJingle"] = h =>
        {
            AdsPlugin.Instance.LoadInterstitialAd();
            h.Seconds(1);
            AdsPlugin.Instance.ShowInterstitialAd();
            h.Seconds(0.5);
        },
    };

    /// <summary>
    /// These moments need the menu scene; the others run in a career level under the autopilot.
    /// </summary>
    private static readonly string[] MenuMoments = ["Purchase", "AdJingle"];

    /// <summary>
    /// Clips played by looping sources, whose volume changes while they run; they take the source
    /// check rather than the one-shot check.
    /// </summary>
    private static readonly string[] Loops = ["EngineLoop", "EngineRasp", "Wind", "Scrape", "TyreScreech"];

    /// <summary>
    /// Rows come from the table's keys, so a new entry in Moments is tested without further work.
    /// </summary>
    public static TheoryData<string> Clips() => new(Moments.Keys);

    [Fact]
    public void Every_synthesised_clip_beyond_the_sound_managers_fields_has_a_moment()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0);
        // A bare manager is enough here: Fill sets its clip fields, and OfType below drops the two
        // audio sources and any null field.
        var sm = new SoundManager { bgSound = new AudioSource(), Sound_AudioSource = new AudioSource() };
        GameClips.Fill(sm, h.Engine);
        var fields = typeof(SoundManager).GetFields().Select(f => f.GetValue(sm)).OfType<AudioClip>().Select(c => c.Name).ToHashSet();
        // Clips are found by return type and invoked with the engine as sole argument, so a public
        // static method returning AudioClip must take exactly that or Invoke throws.
        var all = typeof(GameClips).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(AudioClip))
            .Select(m => ((AudioClip)m.Invoke(null, [h.Engine])!).Name)
            .ToHashSet();

        // Equality works both ways: a clip without a moment fails, and so does a moment whose clip
        // no longer exists or has become a manager field.
        Assert.Equal(all.Except(fields).Order(), Moments.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_heard_at_its_moment_at_the_effects_volume(string clip)
    {
        bool menu = MenuMoments.Contains(clip);
        // The menu run also stores 100000 coins, which the Purchase moment spends; the level run
        // only needs the effects volume.
        using var h = menu
            ? MenuRig.Start(before: e => { e.Prefs.SetFloat("SoundSliderValue", Effects); e.Prefs.SetInt("FirstTimeGameRun", 1); e.Prefs.SetInt("CurrentPurchaseVehical0", 1); e.Prefs.SetInt("UserEarning", 100000); })
            : GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true, prefs: _ => PlayerPrefData.SoundSliderValue = Effects);
        if (!menu)
        {
            h.Driving();
        }
        if (clip is not ("EngineLoop" or "EngineRasp"))
        {
            Assert.Equal(0, h.Audio.Count(clip)); // not before its moment (the engine starts with the car)
        }

        // The action may itself assert that its moment came, so a failure here means the scenario
        // broke rather than the volume.
        Moments[clip](h);

        var plays = h.Audio.Plays.Where(p => p.Clip == clip).ToList();
        Assert.NotEmpty(plays);
        if (Loops.Contains(clip))
        {
            // The car's own loops: scaled from the effects volume, never above it.
            Assert.All(plays, p => Assert.False(p.OneShot));
            // The looping sources sit on objects named after their clip, except EngineLoop, whose
            // object is called EngineSound.
            var source = h.Engine.Scenes.FindByName(clip == "EngineLoop" ? "EngineSound" : clip)!.GetComponent<AudioSource>()!;
            // The lower bound requires the loop to be still audible when the moment ends, not just
            // to have been started once.
            Assert.InRange(source.Volume, 0.001f, Effects);
        }
        else
        {
            Assert.All(plays, p => Assert.Equal("Sound_AudioSource", p.Source));
            // Quieter plays are allowed down to a fifth of the slider: with 0.8 the range is 0.16
            // to 0.8, plus a small rounding margin.
            Assert.All(plays, p => Assert.InRange(p.Volume, 0.2f * Effects, Effects + 1e-4f));
        }
    }

    /// <summary>Lifts the moving car three metres and lets it fall flat onto the road.</summary>
    private static void Drop(HeadlessHost h)
    {
        h.Seconds(2);
        var car = GamePlayManager.instance.Car();
        var body = car.GetComponent<Rigidbody>()!;
        car.Transform.Position += new Vector3(0, 3f, 0);
        // Only the vertical speed is replaced, so the car is still travelling when it touches
        // down. At 6 m/s three metres take half a second at most, well inside the three-second
        // wait.
        body.Velocity = new Vector3(body.Velocity.X, -6f, body.Velocity.Z);
        Assert.True(h.Until(() => h.Audio.Count("Landing") > 0 && h.Audio.Count("Scrape") > 0, 3), "no landing or scrape after a drop");
    }

    /// <summary>Full throttle for a while, then a handbrake turn.</summary>
    private static void Slide(HeadlessHost h)
    {
        var car = GamePlayManager.instance.CurrentCar()!;
        // Replaces the autopilot's input, which would otherwise go on steering the car.
        car.Input = new Scripted(new VehicleCommand(1, 0));
        h.Seconds(3);
        car.Input = new Scripted(new VehicleCommand(0.5f, 1, 0, Handbrake: true));
        Assert.True(h.Until(() => h.Audio.Count("TyreScreech") > 0, 3), $"no screech; slide {car.Events.Slide:F2}");
    }

    private static void Buy(HeadlessHost h)
    {
        // The order matters: leave the first vehicle with the arrow, ask to buy, give the
        // confirmation panel time to open, then accept.
        h.ToGarage();
        h.Click("Right_Arrow");
        h.Click("Buy_Button");
        h.Seconds(0.3);
        h.Click("Vehical_Unlock_Panel_Yes_Button");
        h.Frame();
    }

    private sealed class Scripted(VehicleCommand command) : IVehicleInput
    {
        /// <summary>
        /// Gives the same command at each read whatever the car does, so the controls stay held
        /// until another input is assigned.
        /// </summary>
        public VehicleCommand Read(CarController car, float dt) => command;
    }
}
