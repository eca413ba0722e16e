using RampRush.Bench;

// dotnet run -c Release --project bench -- [all | engine store physics synth startup gameplay rewind menu layout speeds editor editor-window gameplay-window window garage banners hitch startup-window scene-changes medal-times stunt-drive ...]
// "all" runs the headless figures; the window figures need a display (run under xvfb-run) and are asked for by name.
// Children of the cold-start benches: one run of a new process, one line of figures.
if (args.Length > 0 && args[0] == "hitch-child")
{
    ColdBench.HitchChild(args);
    return;
}
if (args.Length > 0 && args[0] == "startup-child")
{
    ColdBench.StartupChild(args);
    return;
}
if (args.Length > 0 && args[0] == "scene-change-child")
{
    SceneChangeBench.Child(args);
    return;
}
var which = args.Length == 0 ? new[] { "all" } : args;
bool Want(string n, bool inAll = true) => (inAll && which.Contains("all")) || which.Contains(n);
if (Want("engine"))
{
    EngineBench.Run();
}
if (Want("store"))
{
    StoreBench.Run();
}
if (Want("physics"))
{
    PhysicsBench.Run();
}
if (Want("synth"))
{
    SynthBench.Run();
}
if (Want("startup"))
{
    StartupBench.Run();
}
if (Want("gameplay"))
{
    GameplayBench.Run(args);
}
if (Want("speeds", inAll: false))
{
    SpeedBench.Run(); // game-time figures of the driving, not a timing
}
if (Want("rewind"))
{
    RewindBench.Run(args);
}
if (Want("menu"))
{
    MenuBench.Run();
}
if (Want("layout"))
{
    LayoutBench.Run();
}
if (Want("editor"))
{
    EditorBench.Run();
}
if (Want("editor-window", inAll: false))
{
    EditorBench.Window(args.Where(a => a != "editor-window").ToArray());
}
if (Want("gameplay-window", inAll: false))
{
    GameplayBench.Window(args.Where(a => a != "gameplay-window").ToArray());
}
if (Want("window", inAll: false))
{
    WindowBench.Run(args.Where(a => a != "window").ToArray());
}
if (Want("garage", inAll: false))
{
    MenuBench.GarageFrames(); // the window part of "menu" alone
}
if (Want("hitch", inAll: false))
{
    ColdBench.Hitch(args);
}
if (Want("startup-window", inAll: false))
{
    ColdBench.StartupWindow(args);
}
if (Want("scene-changes", inAll: false))
{
    SceneChangeBench.Run(args);
}
if (Want("fingerprint", inAll: false))
{
    GameplayBench.Fingerprint(args); // exact figures of every level's drive, to diff before and after
}
if (Want("stunt-drive", inAll: false))
{
    StuntDrive.Table(args);
}
if (Want("medal-times", inAll: false))
{
    MedalTimes.Run(); // writes tools/levelgen/autopilot_times.json
}
if (Want("audio-feed", inAll: false))
{
    AudioBench.Feed(args); // the mix pulled by a stand-in device while the frame loop is slowed
}
if (Want("audio-continuity", inAll: false))
{
    AudioBench.Continuity(args); // drop-outs and stalls of the music in a recording of the window
}
if (Want("banners", inAll: false))
{
    WindowBench.Banners(args.Where(a => a != "banners").ToArray());
}
