using RampRush.Platform;
using RampRush.Platform.Audio;

namespace RampRush;

/// <summary>
/// The scene's music and the one source every effect of the game plays through, at the volumes the
/// player chose. In the gameplay scene the music stays nearly silent for the first 7 seconds.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string GamePlaySceneName = "GamePlay";

    /// <summary>The sound manager of the scene that started last.</summary>
    public static SoundManager? Instance;

    public AudioClip? MainMenu_Clip;
    public AudioClip? GamePlay_Clip;
    public AudioClip? Three;
    public AudioClip? Two;
    public AudioClip? One;
    public AudioClip? Go;
    public AudioClip? Coin;
    public AudioClip? Click;
    public AudioClip? ScoreCount;
    public required AudioSource Sound_AudioSource;
    public required AudioSource bgSound;

    static void ResetStatics() => Instance = null;

    protected override void OnCreate()
    {
        bgSound.Volume = PlayerPrefData.MusicSliderValue;
        Sound_AudioSource.Volume = PlayerPrefData.SoundSliderValue;
        AudioClip? music;
        if (Engine.Scenes.ActiveSceneName == GamePlaySceneName)
        {
            StartRoutine(Active_Sound_And_Other());
            music = GamePlay_Clip;
        }
        else
        {
            music = MainMenu_Clip;
        }
        bgSound.Stop();
        bgSound.Clip = music;
        bgSound.Play();
    }

    protected override void OnStart() => Instance = this;

    /// <summary>Keeps the music at a whisper while a level begins, then restores the chosen volumes.</summary>
    public IEnumerator<Wait> Active_Sound_And_Other()
    {
        bgSound.Volume = 0.01f;
        yield return Wait.Seconds(7);
        Sound_AudioSource.Volume = PlayerPrefData.SoundSliderValue;
        bgSound.Volume = PlayerPrefData.MusicSliderValue;
        bgSound.Mute = false;
    }

    /// <summary>Plays an effect once; effects overlap.</summary>
    public void PlaySound(AudioClip? clip) => Sound_AudioSource.PlayOneShot(clip);

    public void On_Music_Value_Changed(float value)
    {
        PlayerPrefData.MusicSliderValue = value;
        bgSound.Volume = PlayerPrefData.MusicSliderValue;
    }

    public void On_Sound_Value_Changed(float value)
    {
        PlayerPrefData.SoundSliderValue = value;
        Sound_AudioSource.Volume = PlayerPrefData.SoundSliderValue;
    }

    /// <summary>One countdown voice: 3, 2, 1, then 0 for "go"; other numbers play nothing.</summary>
    public void CounterSound(int i)
    {
        var clip = i switch
        {
            3 => Three,
            2 => Two,
            1 => One,
            0 => Go,
            _ => null,
        };
        if (clip != null)
        {
            PlaySound(clip);
        }
    }
}
