/*
 * Wraps scenes built in code as a game that the headless host can run; Host covers the common case
 * of a single scene, filled by the build callback.
 */
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;

namespace RampRush.Platform.Tests;

/// <summary>A game made of scenes a test builds itself.</summary>
public sealed class TestGame(params SceneDefinition[] scenes) : IGame
{
    public string Title => "test";

    public void ResetStatics() { }

    public void Configure(Engine engine) => engine.Scenes.SetBuildOrder(scenes);

    public static HeadlessHost Host(Action<Scene> build, Action<EngineOptions>? configure = null) =>
        HeadlessHost.Fresh(new TestGame(new SceneDefinition("Test", build)), configure: configure);
}
