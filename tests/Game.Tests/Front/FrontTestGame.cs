using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;

namespace RampRush.Game.Tests.Front;

/// <summary>One scene of a chosen name built by the test, on the game's own subsystems and statics.</summary>
internal sealed class FrontTestGame(string sceneName, Action<Scene> build) : IGame
{
    private readonly GameApp game = new();

    public string Title => "front tests";

    public void ResetStatics() => game.ResetStatics();

    public void Configure(Engine engine)
    {
        game.Configure(engine);
        engine.Scenes.SetBuildOrder([new SceneDefinition(sceneName, build)]);
    }

    public static HeadlessHost Host(Action<Scene> build, string sceneName = "Menu", Action<HeadlessHost>? beforeStart = null)
    {
        var host = HeadlessHost.Fresh(new FrontTestGame(sceneName, build), start: false);
        beforeStart?.Invoke(host);
        host.Start();
        return host;
    }
}
