using RampRush.Levels;
using RampRush.Platform.Physics;
using RampRush.Scenes.Audio;
using RampRush.Scenes.Vehicles;

namespace RampRush.Scenes.Startup;

/// <summary>
/// Work the splash's seconds pay for, on a thread of its own: every sound is synthesised, a private
/// physics world goes through a first contact and a trigger entry, and the content readers run
/// once. Otherwise the menu's load and the first seconds of the first level make them (or
/// compile their code) in the middle of a frame. Nothing here touches the engine or a scene. One
/// thread, not the pool's: the services' own tasks at start-up must not queue behind it.
/// </summary>
public static class Warmup
{
    private static int _started;

    /// <summary>What the warm-up makes is for the whole process; a new run does not start it again.</summary>
    static void ResetStatics() { }

    /// <summary>Starts the work once per process; what it makes is kept where the game looks for it.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            return;
        }
        new Thread(Run) { IsBackground = true, Name = "Warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Run()
    {
        ReadContent();
        PhysicsRehearsal.Ensure();
        GameClips.Prepare();
    }

    // The results are dropped: the scenes read the files again, now with their code compiled.
    private static void ReadContent()
    {
        try
        {
            LevelCatalog.Load(LevelCatalog.DefaultFolder, shippedFallback: false); // reports nothing: faults come back as errors
            VehicleCatalog.Load(VehicleCatalog.DefaultPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or VehicleFormatException or FormatException)
        {
            // the scenes will read the files again and report the fault where a player sees it
        }
    }
}
