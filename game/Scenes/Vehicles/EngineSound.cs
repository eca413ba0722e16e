using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Audio;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Vehicles;

/// <summary>
/// Every sound a vehicle makes on its own: the engine (a hum and, under load, a rasp, both pitched
/// by <see cref="EngineSpeedModel"/>), the tyres screeching when they slide, the wind at speed, the
/// underside scraping, and a thump through the sound manager's effects source when it lands. The
/// loops play on sources of their own but always at the effects volume the player has set right
/// now. A frozen car (the finish, a cut-scene) idles down and fades out within about a second and
/// its loops stop; a hidden car is silent at once; a paused game mutes them.
/// </summary>
public sealed class EngineSound : Behaviour
{
    public const string RaspName = "EngineRasp";
    public const string ScreechName = "TyreScreech";
    public const string WindName = "Wind";
    public const string ScrapeName = "Scrape";

    /// <summary>Seconds for the sounds of a frozen car to fade from full to silence.</summary>
    public const float FadeSeconds = 0.8f;

    /// <summary>Loudness of the engine at full effort, relative to the player's effects volume.</summary>
    public float Level { get; set; } = 0.5f;

    public float ScreechLevel { get; set; } = 0.45f;

    public float WindLevel { get; set; } = 0.4f;

    public float ScrapeLevel { get; set; } = 0.5f;

    /// <summary>The engine loop's source, on the sound's own object.</summary>
    public required AudioSource Hum { get; init; }

    /// <summary>The sources of the other loops, one per child.</summary>
    public required AudioSource Rasp { get; init; }
    public required AudioSource Screech { get; init; }
    public required AudioSource Wind { get; init; }
    public required AudioSource Scrape { get; init; }

    private readonly EngineSpeedModel _model = new();
    private AudioSource? _rasp, _screech, _wind, _scrape;
    private CarController? _car;
    private AudioClip? _landing;
    private float _fade, _slide, _storedEffects;

    /// <summary>The vehicle object with its sound object: the engine loop and a child per other loop.</summary>
    public static GameObject Object(bool withSound)
    {
        var go = new GameObject("EngineSound");
        if (withSound)
        {
            AudioSource Child(string name)
            {
                var source = new AudioSource { Loop = true };
                go.SetParentOf(new GameObject(name) { Add = [source] });
                return source;
            }
            var hum = go.AddComponent(new AudioSource { Loop = true });
            var rasp = Child(RaspName);
            var screech = Child(ScreechName);
            var wind = Child(WindName);
            var scrape = Child(ScrapeName);
            go.AddComponent(new EngineSound { Hum = hum, Rasp = rasp, Screech = screech, Wind = wind, Scrape = scrape });
        }
        return go;
    }

    public EngineSpeedModel Model => _model;

    /// <summary>0 (silent) to 1: how far the car's sounds are faded in.</summary>
    public float Fade => _fade;

    protected override void OnEnable()
    {
        _car = GameObject.Parent?.GetComponent<CarController>();
        _rasp = Loop(Rasp, GameClips.EngineRasp(Engine));
        _screech = Loop(Screech, GameClips.TyreScreech(Engine));
        _wind = Loop(Wind, GameClips.Wind(Engine));
        _scrape = Loop(Scrape, GameClips.Scrape(Engine));
        Hum.Clip ??= GameClips.EngineLoop(Engine);
        _landing = GameClips.Landing(Engine);
        _storedEffects = PlayerPrefData.SoundSliderValue;
        _model.Reset();
        _fade = Frozen ? 0f : 1f;
        _slide = 0;
        if (_car != null)
        {
            _car.Events.Landed += OnLanded;
        }
        Apply(0f);
    }

    protected override void OnDisable()
    {
        if (_car != null)
        {
            _car.Events.Landed -= OnLanded;
        }
    }

    private static AudioSource Loop(AudioSource s, AudioClip clip)
    {
        s.Clip ??= clip;
        return s;
    }

    /// <summary>The car cannot move by itself: no controller body, a kinematic body, or no driver.</summary>
    private bool Frozen => _car != null && (_car.Body == null || _car.Body.IsKinematic || !_car.InputEnabled);

    /// <summary>The effects volume as the player has it now (the sound manager's source follows the slider).</summary>
    private float EffectsVolume
    {
        get
        {
            var sm = SoundManager.Instance;
            return sm != null && sm.Sound_AudioSource != null && sm.GameObject?.Scene == GameObject.Scene
                ? sm.Sound_AudioSource.Volume
                : _storedEffects;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        bool frozen = Frozen;
        float fadeTo = frozen ? 0f : 1f;
        _fade = MathF.Abs(fadeTo - _fade) <= dt / FadeSeconds ? fadeTo : _fade + MathF.Sign(fadeTo - _fade) * dt / FadeSeconds;
        if (_car != null)
        {
            float throttle = MathF.Abs(_car.LastCommand.Throttle);
            _model.Step(dt, _car.ForwardSpeed, _car.Spec.TopSpeedMs, throttle, _car.Events.IsAirborne, !frozen);
            float slideTarget = frozen ? 0f : _car.Events.Slide;
            _slide += (slideTarget - _slide) * MathF.Min(1f, dt * 12f);
        }
        else
        {
            _model.Step(dt, 0, 1, 0, false, running: false);
        }
        Apply(dt);
    }

    private void Apply(float dt)
    {
        float fx = EffectsVolume * _fade;
        bool mute = Engine.Time.TimeScale == 0;
        float pitch = _model.Pitch;
        float effort = MathF.Max(_model.Load, _model.RevFraction * 0.7f);
        Drive(Hum, Level * fx * (0.55f + 0.45f * effort), pitch, mute);
        Drive(_rasp, Level * fx * _model.Load * (0.2f + 0.8f * _model.RevFraction), pitch, mute);
        if (_car == null)
        {
            return;
        }
        float speed = MathF.Abs(_car.ForwardSpeed), top = MathF.Max(1f, _car.Spec.TopSpeedMs);
        float rush = Math.Clamp(speed / top, 0f, 1.2f);
        if (_car.Events.IsAirborne)
        {
            rush *= 1.15f;
        }
        Drive(_screech, ScreechLevel * fx * _slide, 0.92f + 0.16f * _slide, mute);
        Drive(_wind, WindLevel * fx * rush * rush, 0.75f + 0.45f * rush, mute);
        float scrape = Frozen ? 0f : _car.Events.Scrape;
        Drive(_scrape, ScrapeLevel * fx * scrape, 0.85f + 0.3f * scrape, mute);
    }

    /// <summary>Sets a loop's level; it plays only while it can be heard, so silent loops cost nothing.</summary>
    private static void Drive(AudioSource? s, float volume, float pitch, bool mute)
    {
        if (s == null)
        {
            return;
        }
        s.Volume = volume;
        s.Pitch = pitch;
        s.Mute = mute;
        // Starting a loop opens a stream: a gap between the start and stop levels keeps a sound that
        // hovers at the edge of hearing (wind at a crawl) from being opened every frame.
        bool playing = s.IsPlaying;
        if (!playing && volume > 0.002f)
        {
            s.Play();
        }
        else if (playing && volume < 0.0005f)
        {
            s.Stop();
        }
    }

    private void OnLanded(CarLanding landing)
    {
        // A touch-down too soft to feel is not heard either.
        if (landing.Strength < 0.08f)
        {
            return;
        }
        var sm = SoundManager.Instance;
        if (sm?.Sound_AudioSource != null)
        {
            sm.Sound_AudioSource.PlayOneShot(_landing, 0.35f + 0.65f * landing.Strength);
        }
    }
}
