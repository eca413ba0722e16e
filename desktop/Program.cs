using RampRush;
using RampRush.Backend.Raylib;
using RampRush.Platform.Hosting;

// The game's executable: the command line picks the headless loop or the desktop window.
// A write past the file size limit (ulimit -f) then fails like a full disk instead of ending the game.
RampRush.Platform.Storage.SafeFile.IgnoreFileSizeSignal();
var game = new GameApp();
var (options, host) = CommandLine.Parse(args, game);
if (host.Help)
{
    Console.WriteLine(CommandLine.Usage(game));
    return 0;
}
if (host.Errors.Count > 0)
{
    // One line: the first problem, and where to look.
    Console.Error.WriteLine($"{game.Title}: {host.Errors[0]} (try --help)");
    return 2;
}
if (options.Get<GameSettings>().MonkeySeed != null)
{
    return RampRush.Monkey.MonkeyRun.Main(game, options, host, Console.Out);
}
if (RampRush.Scenes.Online.OnlineCommands.Requested(options))
{
    return RampRush.Scenes.Online.OnlineCommands.Main(game, options, Console.Out);
}
return host.Headless
    ? HeadlessRunner.Run(game, options, host, Console.Out)
    : DesktopHost.Run(game, options, DesktopOptions.From(host));
