using RampRush;
using RampRush.Backend.Raylib;
using RampRush.Platform.Hosting;

// The game's executable: the command line picks the headless loop or the desktop window.
var game = new GameApp();
var (options, host) = CommandLine.Parse(args);
if (host.Help)
{
    Console.WriteLine(CommandLine.Usage(game));
    return 0;
}
if (host.Errors.Count > 0)
{
    foreach (var e in host.Errors)
    {
        Console.Error.WriteLine(e);
    }
    Console.Error.WriteLine("try --help");
    return 2;
}
return host.Headless
    ? HeadlessRunner.Run(game, options, host, Console.Out)
    : DesktopHost.Run(game, options, DesktopOptions.From(host));
