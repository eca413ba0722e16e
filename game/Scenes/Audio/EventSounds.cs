using RampRush.Platform;
using RampRush.Platform.Audio;

namespace RampRush.Scenes.Audio;

/// <summary>
/// The game's moments that have a sound of their own beyond the sound manager's clip fields (a
/// fall, a purchase, the finish fanfare, an advert's jingle): each is played once through the
/// current scene's sound manager, on its effects source and at its volume, like every effect.
/// A screen with no sound manager (the splash) stays quiet.
/// </summary>
public static class EventSounds
{
    public static void Fail() => Play(GameClips.Fail);

    public static void Purchase() => Play(GameClips.Purchase);

    public static void LevelComplete() => Play(GameClips.LevelComplete);

    public static void AdJingle() => Play(GameClips.AdJingle);

    private static void Play(Func<Engine, AudioClip> clip)
    {
        var sm = SoundManager.Instance;
        var engine = sm?.Sound_AudioSource?.GameObject?.Scene?.Engine;
        if (sm != null && engine != null)
        {
            sm.PlaySound(clip(engine));
        }
    }
}
